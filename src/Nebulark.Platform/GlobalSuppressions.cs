using System.Diagnostics.CodeAnalysis;

// The naming exceptions of the whole code base (see .editorconfig): engine members whose PascalCase
// names every caller knows. WallClock.now is the replaceable source; Now and Today read it.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Nebulark.Platform.SceneGraph.Node.IsDestroyed", Justification = "The engine's name for a node whose destruction has been asked for.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Nebulark.Platform.Routines.IWaitable.IsDone", Justification = "The name routines wait on, for requests and timers alike.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Nebulark.Platform.Services.WallClock.Now", Justification = "Stands beside the replaceable source WallClock.now.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Nebulark.Platform.Services.WallClock.Today", Justification = "Goes with WallClock.Now.")]
