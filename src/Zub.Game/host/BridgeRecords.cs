namespace Zub.Game;

// The small records that travel over the host bridge. The flat ones are written with FlatJson,
// the general ones with the general serializer, as each method's owner expects.

/// <summary>A local picture for the host to upload, "uploadImage" (general JSON).</summary>
public sealed class UpLoadImg
{
    public string fullPath = "";
    public int format;
}

/// <summary>A picture to share through the avatar host (general JSON).</summary>
public sealed class NativeShareParams
{
    public string imagePath = "";
    public int format;
}

/// <summary>The profile picture's address for the avatar host (general JSON).</summary>
public sealed class OrbixImageBean
{
    public string imageUrl = "";
    public int action;
}

/// <summary>Asks the avatar host to keep a picture locally (general JSON); <see cref="param"/> is a <see cref="SaveImageBean"/> text.</summary>
public sealed class SaveImageToLocalBean
{
    public int action;
    public string param = "";
}

public sealed class SaveImageBean
{
    public string imageUrl = "";
}

/// <summary>The like and follow state handed back on quit, "updateSocialState" (flat JSON).</summary>
public sealed class UpdateSocialState
{
    public int freshState;
}

/// <summary>The host's choice of first scene, keyed reply "getEngineEntry" (general JSON): 0 map, 1 avatar, 2 resource preview.</summary>
public sealed class EngineEntry
{
    public int entryType;
}

/// <summary>The host's answer to a permission request (general JSON); type "0" is the microphone.</summary>
public sealed class PermissionBean
{
    public string permissionType = "";
    public int grantType;
}

/// <summary>A data update pushed by the host (general JSON).</summary>
public sealed class UpdateDataParam
{
    public int updateType;
    public string param = "";
}

/// <summary>The <see cref="UpdateDataParam.param"/> of a data update of type 0 (general JSON).</summary>
public sealed class UpdateHeadBean
{
    public string headUrl = "";
}
