using Zub.Engine;

namespace Zub.Game;

/// <summary>The full-screen cover panel; no behaviour of its own.</summary>
public sealed class BlackPanel : Panel
{
}
