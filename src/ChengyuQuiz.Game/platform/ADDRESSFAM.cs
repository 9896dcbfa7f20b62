namespace Tindra;

/// <summary>An IP address family.</summary>
public enum ADDRESSFAM
{
    IPv4 = 0,
    IPv6 = 1,
}
