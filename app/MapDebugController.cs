using System.Drawing;
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.DebugGui;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Swarms;
using DidovavoZE.UI;

namespace DidovavoZE.DebugTools;

/// <summary>
/// A desktop test aid: walks the simulated player with the keyboard outside Patrol (in Patrol the terminal screen
/// walks it), advances the swarms itself, and draws a status panel (player, walker, nearby swarm, a button that starts
/// an encounter) and a top-down "Simulated Map" of the swarms around the walker, north up. The state is read through
/// the scene's first bootstrap every time.
/// </summary>
public sealed class MapDebugController : Component
{
    /// <summary>Screen pixels per metre on the map.</summary>
    public const float MapScale = 0.55f;

    public const string MissingBootstrapText = "DidovavoZE bootstrap missing.";

    public const string MapTitle = "Simulated Map";

    public const string StartEncounterText = "Start placeholder encounter";

    /// <summary>Why the panel starts no field action yet: the safety notice comes first, as in the game.</summary>
    public const string SafetyNoticeFirstText = "Accept the safety notice before field actions.";

    public static readonly RectangleF StatusPanelRect = new(20, 20, 520, 180);

    public static readonly RectangleF MapRect = new(20, 220, 520, 520);

    private const float DegreesToRadians = 0.01745329238474369f;

    private static readonly Vector4 PlayerColor = new(0f, 1f, 1f, 1f);
    private static readonly Vector4 SwarmColor = new(1f, 0.55f, 0.15f, 1f);
    private static readonly Vector4 DangerousSwarmColor = new(1f, 0f, 0f, 1f);

    private GameBootstrap? bootstrap;

    private PlayableMapController? screen;

    private string safetyReason = "";

    private ImmediateGui Gui => Runtime.Gui;

    /// <summary>x east and y north from the held keys: A or Left and D or Right, S or Down and W or Up; opposite keys
    /// cancel. (0, 0) without a keyboard.</summary>
    public static Vector2 ReadKeyboardMovement(InputState? keyboard)
    {
        if (keyboard is null)
        {
            return Vector2.Zero;
        }

        float x = 0f;
        float y = 0f;
        if (keyboard.IsHeld(Key.Left) || keyboard.IsHeld(Key.A))
        {
            x -= 1f;
        }

        if (keyboard.IsHeld(Key.Right) || keyboard.IsHeld(Key.D))
        {
            x += 1f;
        }

        if (keyboard.IsHeld(Key.Down) || keyboard.IsHeld(Key.S))
        {
            y -= 1f;
        }

        if (keyboard.IsHeld(Key.Up) || keyboard.IsHeld(Key.W))
        {
            y += 1f;
        }

        return new Vector2(x, y);
    }

    public void DrawStatusPanel()
    {
        if (bootstrap?.State is not { } state)
        {
            return;
        }

        var walker = state.LocationProvider;
        var gui = Gui;
        gui.BeginArea(StatusPanelRect, boxed: true);
        gui.LayoutLabel("DidovavoZE Map Prototype");
        gui.LayoutLabel("Move simulated player: WASD (arrow keys too outside Patrol)");
        gui.LayoutLabel(Format("Player health {0} | ammo {1} | supplies {2} | XP {3}",
            state.Player.Health, state.Player.Ammo, state.Player.Supplies, state.Player.Experience));
        gui.LayoutLabel(Format("Lat {0:F6}, Lon {1:F6}", walker.CurrentPosition.Latitude, walker.CurrentPosition.Longitude));
        gui.LayoutLabel(Format("Speed {0:F1} m/s | Heading {1:F0} deg", walker.SpeedMetersPerSecond, walker.HeadingDegrees));
        if (state.Mode == AppMode.Encounter && state.ActiveEncounter is { } encounter)
        {
            gui.LayoutLabel("Encounter active: " + encounter.SourceSwarmId);
            gui.LayoutLabel("Resolve or retreat from the encounter panel.");
        }
        else if (state.EncounterTrigger.TryFindNearbySwarm(state.SwarmSimulation, walker.CurrentPosition, out Swarm? swarm))
        {
            gui.LayoutLabel(Format("Nearby swarm: {0} | size {1} | threat {2}", swarm.Id, swarm.Size, swarm.ThreatLevel));
            bool allowed = state.HasAcceptedSafety
                ? state.SafetyGate.CanStartArCombat(walker.SpeedMetersPerSecond, out safetyReason)
                : Refuse(SafetyNoticeFirstText, out safetyReason);
            if (gui.LayoutButton(StartEncounterText, allowed))
            {
                state.StartEncounter(swarm);
            }

            if (!allowed)
            {
                gui.LayoutLabel(safetyReason);
            }
        }
        else
        {
            gui.LayoutLabel("No swarm in encounter range.");
        }

        gui.EndArea();
    }

    /// <summary>The walker at the centre of <paramref name="rect"/> and every swarm that is not dispersed around it,
    /// north up; nothing shows outside the rectangle.</summary>
    public void DrawDebugMap(RectangleF rect)
    {
        if (bootstrap?.State is not { } state)
        {
            return;
        }

        var gui = Gui;
        gui.Box(rect, MapTitle);
        var center = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        var walker = state.LocationProvider.CurrentPosition;
        gui.BeginClip(rect);
        DrawPoint(center, PlayerColor, 10f, "Player");
        foreach (Swarm swarm in state.SwarmSimulation.Swarms)
        {
            if (swarm.State == SwarmState.Dispersed)
            {
                continue;
            }

            double distance = walker.DistanceToMeters(swarm.Position);
            float bearing = (float)walker.BearingToDegrees(swarm.Position) * DegreesToRadians;
            var point = new Vector2(
                center.X + ((float)distance * MathF.Sin(bearing) * MapScale),
                center.Y - ((float)distance * MathF.Cos(bearing) * MapScale));
            var color = swarm.ThreatLevel < 4 ? SwarmColor : DangerousSwarmColor;
            float size = Math.Clamp(swarm.Size / 3f, 6f, 18f);
            DrawPoint(point, color, size, Format("{0} ({1}m)", swarm.Id, Math.Round(distance, MidpointRounding.ToEven)));
        }

        gui.EndClip();
    }

    /// <summary>A filled square of side <paramref name="size"/> centred on <paramref name="position"/>, with its label
    /// to the right.</summary>
    public void DrawPoint(Vector2 position, Vector4 color, float size, string label)
    {
        var gui = Gui;
        var previous = gui.Color;
        gui.Color = color;
        gui.Fill(new RectangleF(position.X - (size / 2f), position.Y - (size / 2f), size, size));
        gui.Color = previous;
        gui.Label(new RectangleF(position.X + size, position.Y - 10f, 160f, 24f), label);
    }

    protected override void OnCreated() => bootstrap = Runtime.Scene.FindComponent<GameBootstrap>(includeInactive: true);

    protected override void OnUpdate()
    {
        if (bootstrap?.State is not { } state)
        {
            return;
        }

        // In Patrol the terminal screen is the walker's one reader; moving it here too would double its speed.
        float dt = Runtime.Clock.DeltaTime;
        screen ??= Runtime.Scene.FindComponent<PlayableMapController>(includeInactive: true);
        if (state.Mode != AppMode.Patrol || screen is null || screen.IsDestroyed)
        {
            state.LocationProvider.Move(ReadKeyboardMovement(Runtime.Input), dt);
        }

        state.SwarmSimulation.Tick(dt, state.LocationProvider.CurrentPosition, 1f, null, 0f);
    }

    protected override void OnGui()
    {
        if (bootstrap?.State is null)
        {
            Gui.Label(new RectangleF(20, 20, 520, 24), MissingBootstrapText);
            return;
        }

        DrawStatusPanel();
        DrawDebugMap(MapRect);
    }

    private static bool Refuse(string reason, out string refusal)
    {
        refusal = reason;
        return false;
    }

    private static string Format(string format, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, format, values);
}
