using System;
using Engine;

namespace Main
{
    /// <summary>An event table keyed by the members of <typeparamref name="E"/>, by their names.</summary>
    public class DataMgrBase<E> where E : struct, Enum
    {
        public readonly CommonEvent CommonEvent = new();

        public void AddEventListener(E key, OnActionHandler handler) => CommonEvent.AddEventListener(key.ToString(), handler);
        public void RemoveEventListener(E key, OnActionHandler handler) => CommonEvent.RemoveEventListener(key.ToString(), handler);
        public void RemoveEventListenerAll(E key) => CommonEvent.RemoveEventListenerAll(key.ToString());
        public void Dispatch(E key) => CommonEvent.Dispatch(key.ToString());
        public void Dispatch(E key, object? userData) => CommonEvent.Dispatch(key.ToString(), userData);
    }

    /// <summary>The launcher's data and event manager; the game's code dispatches the preload events.</summary>
    public class SysDataMgr : DataMgrBase<SysDataMgr.EventName>
    {
        public enum EventName : uint
        {
            LoadingSceneUpdate = 0,
            PreloadBegin = 1,
            PreloadUpdate = 2,
            PreloadComplete = 3,
        }

        public ChannelConfigEntity CurrChannelConfig { get; } = new();

        /// <summary>
        /// The channel's <see cref="ChannelConfigEntity.ServerTime"/> plus the seconds since launch. Nothing sets
        /// ServerTime from a server, so this is not a clock: by default it counts seconds from 0 at launch. Code
        /// that needs the time of day must take it from its own server.
        /// </summary>
        public long CurrServerTime => CurrChannelConfig.ServerTime + (long)Time.unscaledTimeAsDouble;
    }
}
