/*
 * Lets an object describe itself as JSON members whose values are already encoded.
 */
namespace Zub.Game;

public interface IData
{
    List<JsonLine> ToData();
}
