namespace Tindra;

/// <summary>A coarse performance rank of the device.</summary>
public enum DeviceRank
{
    Low = 0,
    Mid = 1,
    High = 2,
}
