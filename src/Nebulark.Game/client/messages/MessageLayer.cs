using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Messages;

/// <summary>
/// Where the panel's messages are created. A message under it stays whole inside <see cref="area"/>
/// (canvas units): the part of the screen between the heads-up display's two bands, so that a
/// supply text at the top planet or a refusal at a card button never lands on the bands' labels.
/// </summary>
public sealed class MessageLayer : Node
{
    public readonly RectF area;

    public MessageLayer(RectF area_) : base("Messages") => area = area_;
}
