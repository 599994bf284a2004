using Zumvo.Engine;

namespace Zumvo.Tests.Shell;

/// <summary>Frame pacing that remembers every render interval it was given.</summary>
internal sealed class RecordingPacing(int refreshRate) : IFramePacing
{
    private int every = 1;

    public int TargetFps { get; set; }

    public int RenderEveryNthFrame
    {
        get => every;
        set
        {
            every = value;
            Intervals.Add(value);
        }
    }

    public int RefreshRate { get; set; } = refreshRate;

    public List<int> Intervals { get; } = [];
}
