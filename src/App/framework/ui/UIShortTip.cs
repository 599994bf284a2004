using Zumvo.Engine;

namespace Plinth;

/// <summary>A one-line message; its bubble hides itself after a while. Showing a new message restarts it.</summary>
public sealed class UIShortTip : IPanel
{
    /// <summary>Puts the message into the first text below the panel.</summary>
    public void SetTxt(string txt)
    {
        if (GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Content = txt;
        else Log.Warning("UIShortTip has no text");
    }

    public override void Open()
    {
        var bubble = GameObject.GetComponentInChildren<UIAnimaShow>(includeInactive: true);
        if (!GameObject.ActiveSelf)
        {
            SetShown(true);
            if (bubble is { GameObject.ActiveSelf: false }) bubble.GameObject.SetActive(true);
            return;
        }
        // Already shown: a bubble that hid itself comes back; one still showing starts its stay again.
        if (bubble is null) return;
        if (!bubble.GameObject.ActiveSelf) bubble.GameObject.SetActive(true);
        else bubble.Show();
    }

    public override void Close() => SetShown(false);

    public override void Refresh() => Log.Error("UIShortTip.Refresh: not implemented");
}
