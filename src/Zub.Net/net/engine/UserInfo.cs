namespace ZubEngine.NetEngine;

/// <summary>An empty user record.</summary>
public sealed class UserInfo
{
}
