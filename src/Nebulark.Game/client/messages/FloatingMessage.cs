using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Messages;

/// <summary>
/// A message in the world plane: created under the world root's text layer, which is in canvas
/// units, so it reads upright and at a fixed size wherever the field is. Same life as
/// <see cref="FloatingMessageUI"/>.
/// </summary>
public sealed class FloatingMessage : FloatingMessageUI
{
    public FloatingMessage(float duration, float fontSize, Color color, MessageMotion motion_)
        : base(duration, fontSize, color, motion_) { }
}
