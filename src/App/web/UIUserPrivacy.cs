/// <summary>The privacy policy page: a <see cref="UIWebForm"/> whose template names the policy's page.</summary>
public sealed class UIUserPrivacy : UIWebForm
{
    public new const string TemplateKey = "Assets/Resources/UI/UI Privacy.prefab";
}
