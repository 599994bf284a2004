using Zumvo.Engine;

namespace Plinth;

/// <summary>The loading spinner shown while a web page or a game's bundles load; it turns on real time. Its label
/// can say how far the loading is (<see cref="ShowProgress"/>).</summary>
public sealed class UILoading : IPanel
{
    /// <summary>The spinner's image container; its first image turns.</summary>
    public RectTransform? LoadAnima;

    /// <summary>The label under the spinner; none for a spinner alone.</summary>
    public Text? Label;

    private Tween? spin;
    private string? defaultLabel;

    /// <summary>Shows <paramref name="text"/> in the label; an empty text brings back the label's own text.</summary>
    public void ShowProgress(string text)
    {
        if (Label is null) return;
        defaultLabel ??= Label.Content;
        Label.Content = text.Length > 0 ? text : defaultLabel;
    }

    protected override void OnEnable()
    {
        var image = LoadAnima?.GameObject.GetComponentInChildren<Image>(includeInactive: true);
        if (image is null || spin is { IsActive: true }) return;
        var rt = image.RectTransform;
        rt.LocalRotation = 0;
        spin = rt.RotateTo(-360f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true);
    }

    public override void Open()
    {
        ShowProgress("");
        SetShown(true);
    }

    public override void Close() => SetShown(false);

    public override void Refresh() => Log.Error("UILoading.Refresh: not implemented");
}
