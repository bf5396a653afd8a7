using Zub.Engine;

namespace Zub.Game;

/// <summary>The behaviours the special items' templates carry, added to every copy after it is built.</summary>
internal static class PropBehaviourSetups
{
    /// <summary>Name of the child a magnetic board carries its rider under.</summary>
    public const string CarryNodeName = "carryNode";

    public static void AddTo(IReadOnlyDictionary<string, PrefabTemplate> specials)
    {
        void Add(string name, Action<GameObject> setup)
        {
            if (specials.TryGetValue(name, out var t)) t.AddSetup(setup);
        }
        Add("tts", go => go.AddComponent<TTSBehaviour>());
        Add("like", go => go.AddComponent<LikeBehaviour>());
        Add("attention", go => go.AddComponent<AttentionBehaviour>());
        Add("portalprimitive", go => go.AddComponent<PortalPrimitiveBehaviour>());
        Add("collect_star", go => go.AddComponent<CollectStarBehaviour>());
        Add("magneticBoard", go =>
        {
            var carry = new GameObject(CarryNodeName, go.transform);
            carry.transform.localPosition = new System.Numerics.Vector3(0, 0.1f, 0);
            var board = go.AddComponent<MagneticBoardBehaviour>();
            board.carryNode = carry.transform;
        });
    }
}
