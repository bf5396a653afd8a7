/*
 * Checks the rules that decide from a node's PrefabType, and for lights from its mod id, what the
 * editor may do with it.
 */
using Xunit;

namespace Zub.Game.Tests.Library;

public sealed class PrefabRulesTests
{
    /// <summary>
    /// Two patterns hold in these five rows: a type is packed whole exactly when it can't be
    /// unpacked, and needs uniform scale exactly when it can't be uploaded. A new row that breaks
    /// either deserves a second look.
    /// </summary>
    [Theory]
    // type: upload, unpack, pack whole, shown as primitive, uniform scale
    [InlineData(PrefabType.Single, true, false, true, true, false)]
    [InlineData(PrefabType.Basic, true, true, false, false, false)]
    [InlineData(PrefabType.UGC, false, false, true, false, true)]
    [InlineData(PrefabType.PGC, false, false, true, false, true)]
    [InlineData(PrefabType.Logic, false, false, true, true, true)]
    public void Each_node_type_allows_what_it_should(PrefabType type, bool upload, bool unpack, bool packWhole, bool asPrimitive, bool uniform)
    {
        Assert.Equal(upload, PrefabRules.CanUpload(type));
        Assert.Equal(unpack, PrefabRules.CanUnpack(type));
        Assert.Equal(packWhole, PrefabRules.PackAsSingle(type));
        Assert.Equal(asPrimitive, PrefabRules.ShowAsPrimitive(type));
        Assert.Equal(uniform, PrefabRules.NeedUniformScale(type));
    }

    [Theory]
    [InlineData(1005, true)]
    [InlineData(1006, true)]
    [InlineData(1004, false)]
    [InlineData(12, false)]
    public void Point_and_spot_lights_may_not_be_uploaded(int mod, bool refused) =>
        Assert.Equal(refused, PrefabRules.CanNotUploadLight(mod));
}
