namespace Kestrel.AIGame;

/// <summary>The spots an attacker can take around the attacked basket.</summary>
public enum OffenseArea
{
    oa_Invalid = -1,
    oa_Inside_1 = 0,
    oa_Inside_3 = 1,
    oa_Inside_5 = 2,
    oa_Inside_5_2 = 3,
    oa_Inside_4 = 4,
    oa_Inside_6 = 5,
    oa_Inside_7 = 6,
    oa_Inside_9 = 7,
    oa_Outside_A = 8,
    oa_Outside_B = 9,
    oa_Outside_C = 10,
    oa_Outside_D = 11,
    oa_Outside_E = 12,
    oa_Outside_F = 13,
    oa_Outside_G = 14,
    oa_Count = 15,
}
