/// <summary>The user agreement page: a <see cref="UIWebForm"/> whose template names the agreement's page.</summary>
public sealed class UIUserProto : UIWebForm
{
    public new const string TemplateKey = "Assets/Resources/UI/UI UserProto.prefab";
}
