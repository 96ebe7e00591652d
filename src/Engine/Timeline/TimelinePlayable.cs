namespace Engine.Timeline;

/// <summary>
/// The root of a timeline's graph. Its local time is the timeline time; each frame, before the tracks prepare,
/// it works out for every clip whether it is active (inside itself, or in its extrapolation), its weight in its
/// track's mixer and its content time, and starts or stops the clip's playable as it enters or leaves.
/// </summary>
internal sealed class TimelinePlayable : PlayableBehaviour
{
    private readonly List<RuntimeClip> _clips = [];
    private double _duration;

    public static Playable Build(PlayableGraph graph, TimelineAsset timeline, GameObject owner)
    {
        var root = Playable.Create<TimelinePlayable>(graph, null);
        var self = root.GetBehaviour<TimelinePlayable>()!;
        self._duration = timeline.Duration;
        root.Duration = self._duration;
        foreach (var track in timeline.GetOutputTracks())
        {
            if (track.IsEffectivelyMuted) continue;
            track.ComputeBlends();
            var clips = track.Clips;
            var mixer = track.CreateTrackMixer(graph, owner, clips.Count);
            if (mixer.InputCount < clips.Count) mixer.SetInputCount(clips.Count);
            var ordered = clips.OrderBy(c => c.Start).ToList();
            for (int i = 0; i < clips.Count; i++)
            {
                var clip = clips[i];
                var playable = clip.Asset?.CreatePlayable(graph, owner) ?? Playable.Create(graph);
                playable.Duration = clip.ClipIn + clip.Duration * clip.TimeScale;
                playable.SetPlayStateQuietly(PlayState.Paused);
                mixer.ConnectInput(i, playable, 0f);
                int place = ordered.IndexOf(clip);
                double preStart = place > 0 ? ordered[place - 1].End : 0d;
                double postEnd = place < ordered.Count - 1 ? ordered[place + 1].Start : self._duration;
                self._clips.Add(new RuntimeClip(clip, playable, mixer, i, preStart, postEnd));
            }
            int port = root.AddInput(mixer, 1f);
            graph.CreateOutput(track.Name, root, port, track, graph.Director?.GetGenericBinding(track));
        }
        return root;
    }

    public override void PrepareFrame(Playable playable, FrameData info)
    {
        double time = playable.Time;
        bool atEnd = time >= _duration;
        foreach (var clip in _clips) clip.Place(time, atEnd);
    }

    private sealed class RuntimeClip(TimelineClip clip, Playable playable, Playable mixer, int port, double preStart, double postEnd)
    {
        public void Place(double time, bool atEnd)
        {
            bool inside = Inside(time, atEnd);
            bool extrapolating = !inside && Extrapolating(time, atEnd);
            float weight = inside ? clip.WeightAt(time) : extrapolating ? clip.WeightAt(time < clip.Start ? clip.Start : clip.End) : 0f;
            mixer.SetInputWeight(port, weight);
            if (inside || extrapolating)
            {
                playable.Time = clip.ToLocalTime(time);
                playable.Play();
            }
            else
            {
                playable.Pause();
            }
        }

        private bool Inside(double time, bool atEnd) => time >= clip.Start && (time < clip.End || (atEnd && time <= clip.End));

        private bool Extrapolating(double time, bool atEnd)
        {
            // not HasFlag: unoptimised, it boxes both operands for every clip outside its time in every frame
            if ((clip.ClipCaps & ClipCaps.Extrapolation) == 0) return false;
            if (time < clip.Start) return clip.PreExtrapolationMode != ClipExtrapolation.None && time >= preStart;
            if (time >= clip.End) return clip.PostExtrapolationMode != ClipExtrapolation.None && (time < postEnd || (atEnd && time <= postEnd));
            return false;
        }
    }
}
