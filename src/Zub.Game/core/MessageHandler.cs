namespace Zub.Game;

/// <summary>The shapes of the event bus's handlers: no payload up to four payloads.</summary>
public delegate void MessageHandler();
public delegate void MessageHandler<T>(T arg1);
public delegate void MessageHandler<T1, T2>(T1 arg1, T2 arg2);
public delegate void MessageHandler<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3);
public delegate void MessageHandler<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4);
