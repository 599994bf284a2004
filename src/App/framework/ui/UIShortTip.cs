using Zumvo.Engine;

namespace Plinth;

/// <summary>A short message; its bubble hides itself after a while. Showing a new message restarts it. A message
/// longer than the bubble's lines makes the bubble taller, and stays long enough to be read.</summary>
public sealed class UIShortTip : IPanel
{
    /// <summary>Seconds of stay per character of a long message.</summary>
    public const float SecondsPerCharacter = 0.2f;

    /// <summary>The longest stay, however long the message.</summary>
    public const float MaxStaySeconds = 15f;

    // Room above and below the lines of a message that makes the bubble taller.
    private const float VerticalRoom = 40f;

    // The bubble's height and stay as the template made them: what a short message gets.
    private float? baseHeight;
    private float baseStay;

    /// <summary>Puts the message into the first text below the panel and fits the bubble to it.</summary>
    public void SetTxt(string txt)
    {
        if (GameObject.GetComponentInChildren<Text>(includeInactive: true) is not { } text)
        {
            Log.Warning("UIShortTip has no text");
            return;
        }
        text.Content = txt;
        Fit(text, txt ?? "");
    }

    private void Fit(Text text, string txt)
    {
        if (GameObject.GetComponentInChildren<UIAnimaShow>(includeInactive: true) is not { } bubble
            || bubble.GetComponent<RectTransform>() is not { } rect) return;
        if (baseHeight is null)
        {
            baseHeight = rect.SizeDelta.Y;
            baseStay = bubble.showTime;
        }
        rect.SizeDelta = rect.SizeDelta with { Y = MathF.Max(baseHeight.Value, MathF.Ceiling(text.PreferredHeight + VerticalRoom)) };
        var stay = Math.Clamp(txt.Length * SecondsPerCharacter, baseStay, MathF.Max(baseStay, MaxStaySeconds));
        if (stay == bubble.showTime) return;
        bubble.showTime = stay;
        // The showing under way was timed for the previous message.
        if (bubble.GameObject.ActiveInHierarchy) bubble.Show();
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
