namespace Engine.Scenes;

/// <summary>
/// An asynchronous scene load. Its first step parses the file, and every step builds the next batch of objects
/// (progress rises to 0.9); the step that builds the last batch, or a later one, activates the scene once
/// <see cref="AsyncOperation.AllowSceneActivation"/> is true, so a scene of one batch loads in one frame: with <see cref="LoadSceneMode.Single"/> every loaded scene is unloaded first; the new scene's
/// objects wake (Awake, OnEnable), the scene-loaded event is raised and the operation is done. A failed load
/// is logged, leaves the loaded scenes as they were, and finishes with <see cref="SceneOperation.Error"/> set.
/// </summary>
public sealed class SceneLoadOperation : SceneOperation
{
    /// <summary>Objects made per frame while loading asynchronously.</summary>
    public const int ObjectsPerFrame = 64;

    private const float LoadedProgress = 0.9f;

    private readonly string _json;
    private readonly string _file;
    private SceneBuilder? _builder;
    private bool _synchronous;

    /// <param name="file">Where the scene's file lies, named in the messages about it.</param>
    internal SceneLoadOperation(string name, string json, string file, LoadSceneMode mode)
    {
        _json = json;
        _file = file;
        Mode = mode;
        Scene = new Scene(name.Split('/')[^1], name);
    }

    /// <summary>The scene being loaded; it counts as loaded once the operation is done without error.</summary>
    public Scene Scene { get; }

    public LoadSceneMode Mode { get; }

    internal override bool Step(EngineLoop loop) => Run(loop, ObjectsPerFrame);

    /// <summary>Loads everything now (the synchronous load).</summary>
    internal void RunToEnd(EngineLoop loop)
    {
        AllowSceneActivation = true;
        _synchronous = true;
        while (!Run(loop, int.MaxValue))
        {
        }
    }

    private bool Run(EngineLoop loop, int batch)
    {
        try
        {
            if (_builder == null)
            {
                var document = SceneDocument.Parse(_json, _file);
                _builder = new SceneBuilder(document, loop, Scene, _file, Templates.Load);
                Report(0.05f);
            }
            if (!_builder.AllBuilt)
            {
                _builder.BuildNext(batch);
                if (_builder.AllBuilt) _builder.SetFields();
                Report(_builder.Total == 0 ? LoadedProgress : MathF.Min(LoadedProgress, 0.05f + (LoadedProgress - 0.05f) * _builder.Built / _builder.Total));
                if (!_builder.AllBuilt) return false;
            }
            Report(LoadedProgress);
            if (!AllowSceneActivation) return false;
            loop.Scenes.Activate(Scene, Mode);
            Complete();
            return true;
        }
        catch (Exception exception)
        {
            _builder?.Discard();
            Fail($"Scene \"{Scene.Path}\" could not be loaded: {exception.Message}", exception, log: !_synchronous);
            return true;
        }
    }
}
