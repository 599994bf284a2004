namespace Plinth;

/// <summary>A notice without arguments raised at the start or end of a panel animation.</summary>
public delegate void AnimationComplete();
