using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// The tally of a jump-target round: a star for every hundred jumps, five stars make a moon and five moons a
/// sun. The first three children of its object are the star, moon and sun templates; the tally follows them.
/// </summary>
public sealed class UIGameStarCount : Component
{
    public const int JumpsPerStar = 100;
    public const int PerNext = 5;

    private const int TemplateCount = 3;

    public GameObject star = null!;
    public GameObject moon = null!;
    public GameObject sun = null!;

    public readonly List<GameObject> stars = [];
    public readonly List<GameObject> moons = [];

    public int curJumps;

    /// <summary>Rebuilds the tally for <paramref name="jumps"/> jumps.</summary>
    public void Init(int jumps)
    {
        var children = GameObject.Children;
        for (var i = children.Count - 1; i >= TemplateCount; i--) World.Destroy(children[i]);
        stars.Clear();
        moons.Clear();
        const int perMoon = JumpsPerStar * PerNext;
        const int perSun = perMoon * PerNext;
        var rest = Math.Max(0, jumps);
        for (var i = 0; i < rest / perSun; i++) Add(sun);
        rest %= perSun;
        for (var i = 0; i < rest / perMoon; i++) Add(moon, moons);
        rest %= perMoon;
        for (var i = 0; i < rest / JumpsPerStar; i++) Add(star, stars);
    }

    /// <summary>Counts a star already placed in the tally, turning five stars into a moon and five moons into a sun.</summary>
    public void AddStar(GameObject newStar)
    {
        stars.Add(newStar);
        if (stars.Count < PerNext) return;
        RemoveAll(stars);
        Add(moon, moons);
        if (moons.Count < PerNext) return;
        RemoveAll(moons);
        Add(sun);
    }

    private void RemoveAll(List<GameObject> items)
    {
        foreach (var item in items) World.Destroy(item);
        items.Clear();
    }

    /// <summary>A shown copy of <paramref name="template"/> in the tally, kept in <paramref name="into"/> when given.</summary>
    private void Add(GameObject template, List<GameObject>? into = null)
    {
        if (World.Instantiate(template, GameObject, active: true) is { } copy) into?.Add(copy);
    }
}
