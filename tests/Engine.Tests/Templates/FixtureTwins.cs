namespace Zumvo.Engine.Tests.Templating.North
{
    /// <summary>Shares its short name with the one in the South namespace.</summary>
    internal sealed class FixtureTwin : Component { public int Side { get; set; } }
}

namespace Zumvo.Engine.Tests.Templating.South
{
    /// <summary>Shares its short name with the one in the North namespace.</summary>
    internal sealed class FixtureTwin : Component { public int Side { get; set; } }
}
