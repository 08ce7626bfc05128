using Nebulark.Platform.Core;

namespace Nebulark.Platform.Text;

/// <summary>A stretch of the plain text with one style. A null colour means the label's own.</summary>
public readonly record struct TextRun(int start, int length, Color? color, TextSize size, string? link);
