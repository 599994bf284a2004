namespace Plinth;

/// <summary>The short branded splash shown at start once the agreement was accepted before; a tap or a key skips it.</summary>
public sealed class UIHouseSplash : UIHouseAd
{
    public const string TemplateKey = "Assets/Resources/UI/UI HouseSplash.prefab";
}
