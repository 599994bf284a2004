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
        for (var i = 0; i < rest / perMoon; i++) moons.Add(Add(moon));
        rest %= perMoon;
        for (var i = 0; i < rest / JumpsPerStar; i++) stars.Add(Add(star));
    }

    /// <summary>Counts a star already placed in the tally, turning five stars into a moon and five moons into a sun.</summary>
    public void AddStar(GameObject newStar)
    {
        stars.Add(newStar);
        if (stars.Count < PerNext) return;
        RemoveAll(stars);
        moons.Add(Add(moon));
        if (moons.Count < PerNext) return;
        RemoveAll(moons);
        Add(sun);
    }

    private void RemoveAll(List<GameObject> items)
    {
        foreach (var item in items) World.Destroy(item);
        items.Clear();
    }

    private GameObject Add(GameObject template)
    {
        var copy = UIGame.Duplicate(template, GameObject);
        copy.SetActive(true);
        return copy;
    }
}
