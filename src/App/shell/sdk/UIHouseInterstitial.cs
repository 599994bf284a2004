namespace Plinth;

/// <summary>The house card that stands where a full-screen video advertisement would; its button closes it.</summary>
public sealed class UIHouseInterstitial : UIHouseAd
{
    public const string TemplateKey = "Assets/Resources/UI/UI HouseInterstitial.prefab";
}
