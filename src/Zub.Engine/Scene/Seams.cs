/*
 * Forwards each call to the SeamTable of whichever world is current at that moment, so what is
 * registered under one world is not found under another.
 */
namespace Zub.Engine;

/// <summary>Static access to the current world's <see cref="SeamTable"/>.</summary>
public static class Seams
{
    private static SeamTable Table => World.Current.Services.Get<SeamTable>();

    public static void Register<T>(T impl) where T : class => Table.Register(impl);
    public static void Unregister<T>(T impl) where T : class => Table.Unregister(impl);
    public static T? Peek<T>() where T : class => Table.Peek<T>();
    public static T? Get<T>() where T : class => Table.Get<T>();
}
