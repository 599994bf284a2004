/// <summary>A page that receives the path of a photo the host picked or took for it.</summary>
public interface IPhotoTarget
{
    /// <summary>The host's answer: a readable PNG or JPEG file.</summary>
    void GetImagePath(string path);
}
