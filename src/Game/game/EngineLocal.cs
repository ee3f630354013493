using System.Runtime.CompilerServices;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// A value held once per engine: the game's static "instance" slots read and write the one of the engine that is
/// stepping (<see cref="Engine.CurrentOrNull"/>), so engines that run side by side never see each other's.
/// </summary>
internal sealed class EngineLocal<T> where T : class
{
    private readonly ConditionalWeakTable<Engine, StrongBox<T?>> values = new();

    public T? Value
    {
        get
        {
            Engine? engine = Engine.CurrentOrNull;
            return engine != null && values.TryGetValue(engine, out StrongBox<T?>? box) ? box.Value : null;
        }
        set
        {
            Engine? engine = Engine.CurrentOrNull;
            if (engine == null)
                throw new InvalidOperationException("No engine is active on this thread to hold the value");
            values.GetValue(engine, static _ => new StrongBox<T?>()).Value = value;
        }
    }
}
