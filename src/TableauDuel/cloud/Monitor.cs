using TableauDuel.Platform;

namespace TableauDuel.Cloud;

public sealed partial class DataStore
{
    /// <summary>Opens a live copy of a node; the monitor is already connecting when it is returned.</summary>
    public Monitor MonitorData(string path, MonitorDataCallback? callback)
    {
        Log.Debug("START MONITORING: " + path);
        var monitor = new MonitorRemote(this, path, callback);
        if (!DbKeys.IsValidPath(path))
        {
            Log.Error($"monitor refused: invalid database path '{Shorten(path, 200)}'");
            monitor.Close();
            return monitor;
        }
        _dataMonitors.Add(monitor);
        if (_dataMonitors.Count > MaxStreamsPerServer)
            Log.Warn($"{_dataMonitors.Count} monitors open: streams beyond {MaxStreamsPerServer} wait for a free connection");
        monitor.RefreshConnection();
        return monitor;
    }

    /// <summary>Reopens every monitor's stream with the current token (after a sign-in refresh).</summary>
    public void RefreshConnections()
    {
        foreach (var m in _dataMonitors.ToArray()) m.RefreshConnection();
    }

    internal void RemoveMonitor(Monitor m) => _dataMonitors.Remove(m);

    /// <summary>A live copy of one database node.</summary>
    public abstract class Monitor
    {
        /// <summary>True from the stream's opening until it closes, fails or is refreshed.</summary>
        public bool isConnected;

        /// <summary>Per frame: reopens a stream that closed or failed.</summary>
        public abstract void Update();
        /// <summary>Drops the current stream and opens a new one with the current token.</summary>
        public abstract void RefreshConnection();
        /// <summary>Stops watching: closes the stream and leaves the data store's list.</summary>
        public abstract void Close();
    }

    /// <summary>
    /// A monitor over the database's event stream. Each stream has its own held tree, starting from
    /// null; "put" and "patch" events change it in place and then hand it to the callback. Notices from
    /// a stream that has been replaced are ignored.
    /// </summary>
    public sealed class MonitorRemote : Monitor
    {
        /// <summary>The held tree of one stream.</summary>
        internal sealed class StreamState
        {
            public object? tree;
        }

        EventSource? _eventSource;
        readonly string _path;
        readonly MonitorDataCallback? _callback;
        readonly DataStore _dataStore;
        bool _closed;
        bool _removed;
        // Failures since the last delivery, and when the next reopen may happen.
        int _failures;
        float _retryAt;
        string _authstringUsed = "";
        float _startRefreshTime;
        StreamState? _state;

        internal MonitorRemote(DataStore dataStore, string path, MonitorDataCallback? callback)
        {
            _dataStore = dataStore;
            _path = path;
            _callback = callback;
        }

        public string path => _path;
        /// <summary>The stream's URL without the token.</summary>
        public string url => _dataStore.BuildUrl(_path, "") ?? "";
        internal EventSource? currentStream => _eventSource;
        internal StreamState? currentState => _state;
        internal bool removed => _removed;

        public override void Update()
        {
            if (_closed && !_removed && Time.unscaledTime >= _retryAt) RefreshConnection();
        }

        /// <summary>
        /// Wait before reopening after the given number of failures in a row: none after the first
        /// (the next frame), then 0.1 s doubling up to <paramref name="max"/>. A server that is down is
        /// not hammered every frame, and the errors still add up to a sign-in refresh.
        /// </summary>
        internal static float RetryDelay(int failures, float max) => Backoff.DelayAfter(failures, 0.1f, max, firstRetryAtOnce: true);

        void ScheduleRetry()
        {
            _failures++;
            _retryAt = Time.unscaledTime + RetryDelay(_failures, _dataStore.monitorRetryDelayMax);
        }

        public override void RefreshConnection()
        {
            if (_removed) return;
            _startRefreshTime = Time.unscaledTime;
            // Forget the old stream before closing it, so its late notices no longer match.
            var old = _eventSource;
            _eventSource = null;
            old?.Close();
            isConnected = false;
            _closed = false;

            _authstringUsed = _dataStore.authstring;
            var url = _dataStore.BuildUrl(_path, _authstringUsed);
            Log.Debug("MONITOR REFRESH CONNECTION: " + _path);
            if (url == null)
            {
                Log.Error($"Monitor data error: no database is configured for {_path}");
                _closed = true;
                return;
            }

            var es = new EventSource(url, _dataStore.streamConnections);
            _eventSource = es;
            es.onClosed = () => MainThread.Post(() => OnStreamClosed(es));
            es.onError = text => MainThread.Post(() => OnStreamError(es, text));
            es.onOpen = () => MainThread.Post(() => OnStreamOpen(es));
            var state = new StreamState();
            _state = state;
            es.onMessage = (name, data) =>
            {
                if (name == "auth_revoked") MainThread.Post(() => OnAuthRevoked(es));
                else if (name is "put" or "patch") MainThread.Post(() => OnStreamEvent(es, state, name, data));
            };
            es.Open();
        }

        public override void Close()
        {
            if (_removed) return;
            _removed = true;
            var old = _eventSource;
            _eventSource = null;
            old?.Close();
            isConnected = false;
            _dataStore.RemoveMonitor(this);
        }

        internal void OnStreamOpen(EventSource source)
        {
            if (source != _eventSource) return;
            Log.Info($"Opened data connection {_path} in {Time.unscaledTime - _startRefreshTime:0.###}");
            isConnected = true;
        }

        internal void OnStreamClosed(EventSource source)
        {
            if (source != _eventSource) return;
            Log.Debug("MONITOR CLOSED: " + _path);
            _closed = true;
            isConnected = false;
            ScheduleRetry();
        }

        internal void OnStreamError(EventSource source, string text)
        {
            if (source != _eventSource) return;
            Log.Warn($"Monitor data error: {text} ({_path})");
            _closed = true;
            _dataStore.dataErrors++;
            isConnected = false;
            ScheduleRetry();
        }

        internal void OnAuthRevoked(EventSource source)
        {
            if (source != _eventSource) return;
            // A revocation of a token that has since been replaced needs no refresh.
            bool current = _authstringUsed == _dataStore.authstring;
            Log.Info($"Monitor credential revoked: {_path}" + (current ? "" : " (token already replaced; ignored)"));
            if (current) _dataStore.authRevoked = true;
        }

        internal void OnStreamEvent(EventSource source, StreamState state, string name, string data)
        {
            if (source != _eventSource || state != _state) return;
            Log.Debug($"GOT STREAM MESSAGE FOR {_path}: {name}: {DataStore.Loggable(_path, data, 1000)}");
            var message = JsonTree.Parse(data);
            if (message == null)
            {
                Log.Warn("JSON Parse error in stream");
                return;
            }
            if (message is not Dictionary<string, object?> map)
            {
                Log.Warn("Could not convert JSON to dict in stream");
                return;
            }
            if (!map.TryGetValue("path", out var p) || p is not string eventPath || !map.ContainsKey("data"))
            {
                Log.Warn($"Stream message for {_path} without a path or data ignored");
                return;
            }
            _failures = 0;
            Utils.PatchJson(eventPath, map["data"], ref state.tree, replace: name == "put");
            try { _callback?.Invoke(state.tree); }
            catch (Exception e) { Log.Exception($"monitor callback for {_path} failed", e); }
        }

        /// <summary>The tree the current stream holds (tests and diagnostics).</summary>
        internal object? heldTree => _state?.tree;
    }
}
