using System.Numerics;
using System.Text;
using Zub.Engine;

namespace Zub.Game;

/// <summary>A bundle that cannot be read: wrong magic, a count or length that runs past the data, or over the size cap.</summary>
public sealed class InvalidBundleException : Exception
{
    public InvalidBundleException(string message) : base(message) { }
}
