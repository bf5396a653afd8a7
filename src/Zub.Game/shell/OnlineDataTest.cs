using Zub.Engine;

namespace Zub.Game;

/// <summary>Developer harness: an empty component.</summary>
public sealed class OnlineDataTest : Component
{
}
