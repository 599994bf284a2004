/// <summary>The detector's model files.</summary>
public enum STMoBileFileType
{
    ST_FILE_SMALL_BODY_MODEL = 1,
    ST_FILE_FACE_ATTRIBUTE_MODEL = 2,
    ST_FILE_FACE_TRACK_MODEL = 3,
    ST_FILE_HAND_MODEL = 4,
}
