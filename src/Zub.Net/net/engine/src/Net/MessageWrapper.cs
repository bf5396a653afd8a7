namespace ZubEngine.NetEngine.src.Net;

/// <summary>An unpacked frame.</summary>
public readonly record struct MessageWrapper(byte Pre, byte End, byte[] Body);
