using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Lobby;

/// <summary>
/// One page of the lobby's strip. A page's index is its place among the strip's children, so the
/// layout decides the order; the lobby frame registers each page once it is in place.
/// </summary>
public abstract class BaseLobbyPageUI : Node
{
    /// <summary>The registered pages by index, in index order.</summary>
    public static readonly SortedDictionary<int, BaseLobbyPageUI> instanceDic = new();

    /// <summary>The page that has the focus; null before the first focus.</summary>
    public static BaseLobbyPageUI? focusInstance { get; private set; }

    int? _registeredIndex;

    protected BaseLobbyPageUI()
    {
        size = Letterbox.referenceCanvasSize;
        pivot = Vector2.Zero;
    }

    public int pageIndex => GetSiblingIndex();

    /// <summary>Adds the page under its index; two pages at one index is a fault of the layout.</summary>
    public void Register()
    {
        if (!instanceDic.TryAdd(pageIndex, this))
            throw new InvalidOperationException($"로비 페이지 번호가 겹칩니다: {pageIndex} {GetType().Name}");
        _registeredIndex = pageIndex;
    }

    public void SetFocus()
    {
        focusInstance = this;
        Analytics.LogEvent(GetType().Name + "_SetFocus");
    }

    /// <summary>The lobby is shown.</summary>
    public virtual void OnShowParentPanel()
    {
    }

    /// <summary>The lobby is hidden.</summary>
    public virtual void OnHideParentPanel()
    {
    }

    public override void OnDestroy()
    {
        if (_registeredIndex is int index && instanceDic.TryGetValue(index, out BaseLobbyPageUI? page) && page == this)
            instanceDic.Remove(index);
        if (focusInstance == this) focusInstance = null;
        base.OnDestroy();
    }
}
