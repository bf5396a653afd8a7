namespace ZubEngine.NetEngine.src.Broadcast;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.BattleGame;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Matcher;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>A run of frames held back until the gap before it closes; <see cref="EndFrameId"/> is the run's last id.</summary>
public sealed class FrameCache
{
    public FrameCache(int endFrameId) => EndFrameId = endFrameId;

    public int EndFrameId { get; }

    public List<Frame> Frames { get; } = new();

    public void Add(Frame frame) => Frames.Add(frame);
}
