namespace Zerin.Platform.Net;

/// <summary>Type tag written before every value on the wire. Values are part of the protocol.</summary>
public enum WireType : byte
{
    Null = 0,
    Bool = 1,
    Byte = 2,
    Short = 3,
    Int = 4,
    Float = 5,
    Double = 6,
    String = 7,
    Vector3 = 8,
    Quaternion = 9,
    ByteArray = 10,
    ShortArray = 11,
    IntArray = 12,
    FloatArray = 13,
    DoubleArray = 14,
    StringArray = 15,
    BoolArray = 16,
    Vector3Array = 17,
    QuaternionArray = 18,
}
