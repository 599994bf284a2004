namespace Plinth;

/// <summary>Plays sounds by resource key; registered as a world service. Absent: sounds are skipped.</summary>
public interface ISoundPlayer
{
    void PlaySound(string key, bool isOneShot);
}
