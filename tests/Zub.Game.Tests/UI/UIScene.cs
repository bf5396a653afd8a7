using Zub.Engine;

namespace Zub.Game.Tests.UI;

/// <summary>A fresh world with the game's UI, stepped by hand; destroys everything at the end so dialog instances clear.</summary>
internal sealed class UIScene : IDisposable
{
    public readonly GameLoop Loop = new(new ManualClock());
    public readonly UIController Controller;

    public UIScene()
    {
        World.Reset();
        Input.Reset();
        Screen.width = 1920;
        Screen.height = 1080;
        Controller = GameUI.Build();
        Step(0f);
    }

    public void Step(float dt = 0.02f) => Loop.Step(dt);

    /// <summary>Steps frames of dt until the given seconds have passed.</summary>
    public void Run(float seconds, float dt = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) Step(dt);
    }

    public void Dispose()
    {
        foreach (var root in World.Current.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        Input.Reset();
    }
}
