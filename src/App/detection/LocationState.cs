using System.Runtime.InteropServices;

/// <summary>Where-to-stand hints, each 1 when the user or the phone should move (24 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct LocationState
{
    public int phone_up;
    public int phone_down;
    public int body_left;
    public int body_right;
    public int body_far;
    public int body_close;
}
