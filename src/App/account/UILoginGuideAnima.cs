using System.Numerics;
using Zumvo.Engine;

/// <summary>
/// Cycles the three game illustrations of the sign-in page every 6 s (game time): rope, fruit slice, squat. The
/// pair being left hides its picture and slides and fades its animated picture out; the pair entered shows both.
/// </summary>
public sealed class UILoginGuideAnima : Component
{
    public const float SwitchSeconds = 6f;

    public GameObject? rope;
    public GameObject? ropeAnima;
    public GameObject? fs;
    public GameObject? fsAnima;
    public GameObject? squat;
    public GameObject? squatAnima;

    /// <summary>Seconds since the last switch.</summary>
    public float countTime;

    /// <summary>The pair shown: 0 rope, 1 fruit slice, 2 squat.</summary>
    public int index;

    protected override void Update()
    {
        countTime += Time.DeltaTime;
        if (countTime <= SwitchSeconds) return;
        countTime = 0;
        var left = index;
        index = (index + 1) % 3;
        Leave(left);
        Enter(index);
    }

    private (GameObject? Picture, GameObject? Anima, Vector3 Place) Pair(int i) => i switch
    {
        1 => (fs, fsAnima, new Vector3(-139, -36, 0)),
        2 => (squat, squatAnima, new Vector3(-164, -53, 0)),
        _ => (rope, ropeAnima, new Vector3(-136, 45, 0)),
    };

    private void Leave(int i)
    {
        var (picture, anima, _) = Pair(i);
        picture?.SetActive(false);
        if (anima?.GetComponent<RectTransform>() is { } rect) rect.MoveLocal(new Vector2(-300, rect.LocalPosition.Y), 0.25f);
        anima?.GetComponent<Image>()?.FadeTo(0, 0.25f);
    }

    private void Enter(int i)
    {
        var (picture, anima, place) = Pair(i);
        picture?.SetActive(true);
        if (anima is null) return;
        anima.SetActive(true);
        if (anima.GetComponent<RectTransform>() is { } rect)
        {
            Tweens.Kill(World, rect);
            rect.LocalPosition = new Vector2(place.X, place.Y);
        }
        if (anima.GetComponent<Image>() is { } image)
        {
            Tweens.Kill(World, image);
            image.Color = Color.White;
        }
    }
}
