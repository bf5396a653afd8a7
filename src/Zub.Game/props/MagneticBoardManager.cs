/*
 * Keeps a registry of boards and stands between them, the message bus and the room. The
 * constructor publishes the instance in a world slot and subscribes to the messages; Release
 * undoes both, so the two must stay paired. Mode, button and player messages reach the boards
 * through a filtered copy of the registry. Binding goes the other way, as a request sent through
 * ClientMgr.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map's magnetic boards: sends the bind and unbind requests of the local player and fans the
/// player and mode events out to every board.
/// </summary>
public sealed class MagneticBoardManager : CInstance<MagneticBoardManager>
{
    public const string TAG = "MagneticBoardManager:";

    public readonly Dictionary<int, MagneticBoardBehaviour> boardsDict = new();

    /// <summary>The board the local player rides, or none.</summary>
    public MagneticBoardBehaviour? localBoard;

    /// <summary>
    /// Reads the slot that the constructor fills, and is null once the manager held there has been
    /// released.
    /// </summary>
    public static MagneticBoardManager? Existing => WorldSlot<MagneticBoardManager, MagneticBoardManager>.Current.Value;

    public MagneticBoardManager()
    {
        WorldSlot<MagneticBoardManager, MagneticBoardManager>.Current.Value = this;
        MessageHelper.AddListener(MessageName.ClearMapData, OnClearMapData);
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
        MessageHelper.AddListener<ButtonType>(MessageName.PosMoveButtonClick, OnPosMoveButtonClick);
        MessageHelper.AddListener<string>(MessageName.PlayerDestroy, OnPlayerDestroy);
        MessageHelper.AddListener(MessageName.PlayerRefresh, OnPlayerRefresh);
    }

    /// <summary>
    /// The first board under a hash stays: adding another with the same hash changes nothing and
    /// raises no error.
    /// </summary>
    public void AddBoard(int hash, MagneticBoardBehaviour board) => boardsDict.TryAdd(hash, board);

    /// <summary>
    /// Also drops the local player's reference, so UnBindBoard can't send a request for a board
    /// that has left the registry.
    /// </summary>
    public void RemoveBoard(MagneticBoardBehaviour board)
    {
        SwitchControlled.RemoveValue(boardsDict, board);
        if (localBoard == board) localBoard = null;
    }

    /// <summary>
    /// Only sends the request, with status 1 for bind and 0 for unbind; localBoard isn't set here.
    /// Without a ClientMgr nothing is sent.
    /// </summary>
    public void SendBindBoard(string onlyId)
    {
        Logger.Log(TAG + "SendBindBoard:" + onlyId);
        ClientMgr.Instance?.SendUpdateLogic(onlyId, GameItemType.MagneticBoard, new MagneticData { status = 1, playerId = ClientMgr.Instance.PlayerId });
    }

    public void SendUnBindBoard(string onlyId)
    {
        Logger.Log(TAG + "SendUnBindBoard:" + onlyId);
        ClientMgr.Instance?.SendUpdateLogic(onlyId, GameItemType.MagneticBoard, new MagneticData { status = 0, playerId = ClientMgr.Instance.PlayerId });
    }

    /// <summary>The HUD's leave button.</summary>
    public void UnBindBoard()
    {
        // With no GameController the game counts as offline, and the rider gets down at once
        // without a request.
        if (GameController.inst?.IsOnlineMode() ?? false)
        {
            if (localBoard != null) SendUnBindBoard(localBoard.GetOnlyId());
        }
        else BoardRider.DownBoard();
    }

    /// <summary>
    /// ToArray takes a snapshot, so a board may join or leave boardsDict while handling an event
    /// without breaking the caller's loop.
    /// </summary>
    private MagneticBoardBehaviour[] Boards => boardsDict.Values.Where(b => b != null && !b.IsDestroyed).ToArray();

    private void OnClearMapData() => Logger.Log(TAG + "OnClearMapData");

    private void OnModeChange(GameController.GameMode mode)
    {
        foreach (var b in Boards) b.OnModeChange(mode);
    }

    private void OnPosMoveButtonClick(ButtonType type)
    {
        foreach (var b in Boards) b.OnPosMoveButtonClick(type);
    }

    private void OnPlayerDestroy(string playerId)
    {
        foreach (var b in Boards) b.OnPlayerDestroy(playerId);
    }

    private void OnPlayerRefresh()
    {
        foreach (var b in Boards) b.OnPlayerRefresh();
    }

    public override void Release()
    {
        base.Release();
        // Clears the slot only while it still holds this instance, so a late release can't unset a
        // newer manager.
        if (Existing == this) WorldSlot<MagneticBoardManager, MagneticBoardManager>.Current.Value = null;
        OnClearMapData();
        MessageHelper.RemoveListener(MessageName.ClearMapData, OnClearMapData);
        MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
        MessageHelper.RemoveListener<ButtonType>(MessageName.PosMoveButtonClick, OnPosMoveButtonClick);
        MessageHelper.RemoveListener<string>(MessageName.PlayerDestroy, OnPlayerDestroy);
        MessageHelper.RemoveListener(MessageName.PlayerRefresh, OnPlayerRefresh);
    }
}
