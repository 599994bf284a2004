namespace Zumvo.Engine;

/// <summary>A layout controller that drives its own object's rectangle; it runs before the controllers of the
/// same object that arrange its children.</summary>
public interface ILayoutSelfController : ILayoutController;
