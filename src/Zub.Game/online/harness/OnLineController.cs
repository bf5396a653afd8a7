using Zub.Engine;

namespace Zub.Game;

/// <summary>An empty scene component kept for scenes that carry it.</summary>
public sealed class OnLineController : Component
{
}
