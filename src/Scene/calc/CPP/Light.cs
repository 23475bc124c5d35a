using System.Runtime.InteropServices;

namespace CPP;

/// <summary>
/// One luminaire as the calculation module reads it: 32 bytes, the layout of the module's
/// C record. `iesFile` points at a NUL-terminated UTF-8 path; <see cref="CalcModule"/> fills it
/// with a copy made for the call, so records built by callers leave it zero.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 32)]
public struct Light
{
    /// <summary>Plan position along world X, metres.</summary>
    [FieldOffset(0)] public float x;
    /// <summary>Plan position along world Z (the plan's up direction), metres.</summary>
    [FieldOffset(4)] public float y;
    /// <summary>Tilt, degrees.</summary>
    [FieldOffset(8)] public float tilt;
    /// <summary>Mounting height above the ground, metres.</summary>
    [FieldOffset(12)] public float height;
    /// <summary>Heading in the plan, degrees from +X towards +Z.</summary>
    [FieldOffset(16)] public float turn;
    /// <summary>Rotation about the luminaire's own axis, degrees.</summary>
    [FieldOffset(20)] public float rotation;
    /// <summary>Pointer to the path of the IES file (never null across the call).</summary>
    [FieldOffset(24)] public IntPtr iesFile;
}
