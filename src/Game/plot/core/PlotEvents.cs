using Engine.Events;

namespace Game.Plot;

/// <summary>A play-state change of a plot: its listeners get the plot director.</summary>
[Serializable]
public class PlayStateChangeEvent : UIEvent<PlotDirector>;

/// <summary>A jump or skip of a plot: its listeners get the plot director, a time and a duration in seconds.</summary>
[Serializable]
public class PlaySkipTimeEvent : UIEvent<PlotDirector, float, float>;
