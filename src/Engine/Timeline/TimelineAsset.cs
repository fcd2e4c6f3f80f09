namespace PoemHost.Engine.Timeline;

/// <summary>A clip placed on a track: start and length in seconds, and the asset that makes its behaviour.</summary>
public sealed class TimelineClip
{
    public double start { get; set; }
    public double duration { get; set; }
    public double end => start + duration;
    public string displayName { get; set; } = "";
    public required IPlayableAsset asset { get; init; }
}

/// <summary>A track: clips in time order and one binding (per director) for their output.</summary>
public class TrackAsset
{
    public string name { get; set; } = "";
    public bool muted { get; set; }
    public List<TimelineClip> clips { get; } = new();

    public TimelineClip CreateClip(IPlayableAsset asset, double start, double duration)
    {
        var clip = new TimelineClip { asset = asset, start = start, duration = duration };
        clips.Add(clip);
        return clip;
    }
}

/// <summary>Tracks of clips; its duration runs to the end of the last clip.</summary>
public sealed class TimelineAsset
{
    public string name { get; set; } = "";
    public List<TrackAsset> tracks { get; } = new();
    public double duration => tracks.SelectMany(t => t.clips).Select(c => c.end).DefaultIfEmpty(0).Max();

    public T CreateTrack<T>(string trackName) where T : TrackAsset, new()
    {
        var track = new T { name = trackName };
        tracks.Add(track);
        return track;
    }
}
