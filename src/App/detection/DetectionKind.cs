/// <summary>Which of the detector's calls a camera panel makes on each frame.</summary>
public enum DetectionKind
{
    /// <summary>Jump rope: the skip record and the body points.</summary>
    Skip,

    /// <summary>Squat: the squat record and the body points.</summary>
    Squat,

    /// <summary>Fruit slice: the body points and presence.</summary>
    Fruit,
}
