using System.Runtime.InteropServices;

namespace CPP;

/// <summary>
/// The module's answer: 52 bytes, the layout of the module's C record. The module fills the
/// first nine fields; the road fields are the caller's. `hasRoads` is a 4-byte boolean
/// (nonzero = true).
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 52)]
public struct CalculationResult
{
    [FieldOffset(0)] public float minIllum;
    [FieldOffset(4)] public float maxIllum;
    [FieldOffset(8)] public float averageIllum;
    [FieldOffset(12)] public float uniformity;
    /// <summary>Samples along X (columns).</summary>
    [FieldOffset(16)] public int nx;
    /// <summary>Samples along Z (rows); row 0 is the row of largest Z.</summary>
    [FieldOffset(20)] public int ny;
    /// <summary>World X of sample (row 0, column 0).</summary>
    [FieldOffset(24)] public float zeroPointX;
    /// <summary>World Z of sample (row 0, column 0).</summary>
    [FieldOffset(28)] public float zeroPointY;
    /// <summary>0 on success, otherwise the module's failure code.</summary>
    [FieldOffset(32)] public int error;
    [FieldOffset(36)] public float minRoadIllum;
    [FieldOffset(40)] public float averageRoadIllum;
    /// <summary>Number of samples on roads, held as a float.</summary>
    [FieldOffset(44)] public float roadPoints;
    [FieldOffset(48)] public int hasRoads;
}
