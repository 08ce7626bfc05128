using Nebulark.Platform.Core;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Ui;

/// <summary>
/// Escape means "back": the topmost popup takes it first (it closes as its cancel or close button
/// would, or keeps it where it has no way back, like the loading popup), and only a key no popup
/// took reaches the screens underneath through <see cref="down"/>. The popup answers in the input
/// phase, before any screen's update, so one press never closes a popup and then acts on the
/// screen below it as well.
/// </summary>
public static class BackKey
{
    static int _takenFrame = -1;

    /// <summary>The back key was pressed in this frame and no popup took it.</summary>
    public static bool down => FrameInput.backKeyDown && _takenFrame != Time.frameCount;

    /// <summary>
    /// Listens to the back key of the host's input; listening twice still routes each press once.
    /// A new host counts its frames from 0 again, so what was taken before is forgotten.
    /// </summary>
    public static void Listen()
    {
        _takenFrame = -1;
        FrameInput.onBackKey -= OnBackKey;
        FrameInput.onBackKey += OnBackKey;
    }

    static void OnBackKey()
    {
        if (TopmostShownPopup() is not { } popup || popup.passesBackKeyOn) return;
        _takenFrame = Time.frameCount;
        popup.OnBackKey();
    }

    /// <summary>The shown popup drawn last, which is the one the player sees on top.</summary>
    public static BasePopupUI? TopmostShownPopup()
    {
        BasePopupUI? top = null;
        foreach (BasePopupUI popup in BasePopupUI.instanceList)
        {
            if (!popup.isShowPopup || popup.IsDestroyed || !popup.activeInHierarchy) continue;
            if (top == null || DrawsAfter(popup, top)) top = popup;
        }
        return top;
    }

    /// <summary>Whether <paramref name="a"/> is drawn after <paramref name="b"/>: the later in the tree's depth-first order.</summary>
    static bool DrawsAfter(Node a, Node b)
    {
        List<int> pathA = SiblingPath(a);
        List<int> pathB = SiblingPath(b);
        for (int i = 0; i < pathA.Count && i < pathB.Count; i++)
        {
            if (pathA[i] != pathB[i]) return pathA[i] > pathB[i];
        }
        return pathA.Count > pathB.Count;
    }

    static List<int> SiblingPath(Node node)
    {
        var path = new List<int>();
        for (Node? n = node; n != null; n = n.parent)
            path.Add(n.GetSiblingIndex());
        path.Reverse();
        return path;
    }
}
