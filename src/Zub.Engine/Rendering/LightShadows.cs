/*
 * Names the shadow choices of a Light, which starts at None.
 */
namespace Zub.Engine;

public enum LightShadows { None, Hard, Soft }
