/*
 * Turns JSON text into a validated AnimatorController in two stages. Parse first reads the text
 * into private DTO classes, then replays them through the controller's own Add methods: parameters
 * first, then each layer with its states, events, behaviours and transitions. State and any-state
 * transitions share Fill, so both get the same defaults. State and parameter names stay plain text
 * here; RuntimeController turns them into indices later. Bad content surfaces as a FormatException
 * that names the controller wherever its name is already known.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrel.Engine.Animation;

/// <summary>
/// JSON form of a controller:
/// <code>
/// { "name": "...",
///   "parameters": [ { "name": "got_ball", "type": "bool", "default": false }, { "name": "idle", "type": "trigger" } ],
///   "layers": [ { "name": "Base Layer", "defaultState": "stand_new", "weight": 1, "ikPass": false,
///     "states": [ { "name": "stand_new", "length": 2.0, "loop": true, "speed": 1, "speedParameter": "...",
///                   "events": [ { "time": 0.5, "function": "Rebound", "int": 0, "float": 0, "string": "" } ],
///                   "behaviours": [ "PlayerIdleBehaviour" ],
///                   "transitions": [ { "to": "run", "conditions": [ { "parameter": "move_state", "mode": "greater", "threshold": 0.1 } ],
///                                      "exitTime": 0.9, "duration": 0.1, "fixedDuration": true, "offset": 0 } ] } ],
///     "anyStateTransitions": [ { "to": "...", "canTransitionToSelf": false, ... } ] } ] }
/// </code>
/// A transition has exit time when "hasExitTime" is true, or when it is absent and "exitTime" is given.
/// Unknown fields are errors, so that misspelt data does not pass unnoticed.
/// </summary>
internal static partial class AnimatorControllerJson
{

    /// <summary>
    /// Asking the options for the root type's metadata makes them create and cache it, so a later
    /// Parse finds it ready. The result itself is not needed. Calling this is optional, since Parse
    /// obtains the same metadata on demand.
    /// </summary>
    public static void PrepareReader() => DtoJson.Default.Options.GetTypeInfo(typeof(ControllerDto));

    /// <summary>
    /// Null input is a caller error and gives ArgumentNullException; malformed JSON gives
    /// FormatException.
    /// </summary>
    public static AnimatorController Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        ControllerDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(json, DtoJson.Default.ControllerDto);
        }
        catch (JsonException e)
        {
            throw new FormatException($"animator controller is not valid JSON: {e.Message}", e);
        }
        // The JSON literal null is valid JSON but deserializes to a null reference, so it needs
        // its own check.
        if (dto == null)
            throw new FormatException("animator controller is empty");

        var controller = new AnimatorController(dto.Name ?? "");
        try
        {
            foreach (var p in dto.Parameters ?? new())
                AddParameter(controller, p);
            foreach (var l in dto.Layers ?? new())
                AddLayer(controller, l);
        }
        catch (ArgumentException e)
        {
            // Argument errors raised while building are rewrapped to carry the controller's name.
            // The FormatExceptions thrown by the helpers are not ArgumentExceptions, so they pass
            // through with their message unchanged.
            throw new FormatException($"animator controller '{controller.Name}': {e.Message}", e);
        }
        // Checking waits until everything is added, because a transition may name a state declared
        // further down. It stands outside the try, so what it throws reaches the caller as it is.
        controller.Validate();
        return controller;
    }

    private static void AddParameter(AnimatorController controller, ParameterDto p)
    {
        if (string.IsNullOrEmpty(p.Name))
            throw new FormatException($"animator controller '{controller.Name}': a parameter has no name");
        // Case is ignored, so "Bool" and "bool" match. A missing type is null and ends in the
        // throwing arm too.
        var type = p.Type?.ToLowerInvariant() switch
        {
            "float" => AnimatorControllerParameterType.Float,
            "int" or "integer" => AnimatorControllerParameterType.Int,
            "bool" => AnimatorControllerParameterType.Bool,
            "trigger" => AnimatorControllerParameterType.Trigger,
            _ => throw new FormatException($"animator controller '{controller.Name}': parameter '{p.Name}' has unknown type '{p.Type}'"),
        };
        var parameter = controller.AddParameter(p.Name, type);
        // An absent default and an explicit null mean the same: the parameter keeps its initial 0
        // or false.
        if (p.Default is not { } d || d.ValueKind == JsonValueKind.Null)
            return;
        // The value kind is tested first because the TryGet methods throw on an element that is
        // not a number. An int parameter with default 1.5 is a number but fails TryGetInt32, so it
        // is rejected rather than rounded. A trigger accepts only false, which changes nothing.
        bool ok = type switch
        {
            AnimatorControllerParameterType.Float => TrySet(d.ValueKind == JsonValueKind.Number && d.TryGetSingle(out _), () => parameter.DefaultFloat = d.GetSingle()),
            AnimatorControllerParameterType.Int => TrySet(d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out _), () => parameter.DefaultInt = d.GetInt32()),
            AnimatorControllerParameterType.Bool => TrySet(d.ValueKind is JsonValueKind.True or JsonValueKind.False, () => parameter.DefaultBool = d.GetBoolean()),
            // Triggers always start cleared.
            _ => d.ValueKind == JsonValueKind.False,
        };
        if (!ok)
            throw new FormatException($"animator controller '{controller.Name}': parameter '{p.Name}' has a default {d.GetRawText()} that does not fit its type {type}");
    }

    /// <summary>
    /// The setter comes as a delegate so that the converting getter inside it runs only once the
    /// value is known to fit.
    /// </summary>
    private static bool TrySet(bool fits, Action set)
    {
        if (fits)
            set();
        return fits;
    }

    private static void AddLayer(AnimatorController controller, LayerDto l)
    {
        // The layer name becomes part of each state's full-path hash, as in "Base Layer.run", so
        // changing this fallback changes the hashes of states in unnamed layers.
        var layer = controller.AddLayer(string.IsNullOrEmpty(l.Name) ? "Base Layer" : l.Name);
        layer.DefaultState = l.DefaultState;
        // Only an absent weight becomes 1; an explicit 0 stays 0.
        layer.DefaultWeight = l.Weight ?? 1f;
        layer.IKPass = l.IkPass;
        foreach (var s in l.States ?? new())
        {
            if (string.IsNullOrEmpty(s.Name))
                throw new FormatException($"animator controller '{controller.Name}': a state of layer '{layer.Name}' has no name");
            // An absent length arrives as 0, which RuntimeController plays as a one-second
            // timeline.
            var state = layer.AddState(s.Name, s.Length, s.Loop);
            state.Speed = s.Speed ?? 1f;
            state.SpeedParameter = s.SpeedParameter;
            foreach (var e in s.Events ?? new())
            {
                // Times are in seconds, not normalized: 0.5 in a 2.0 second clip lies at 0.25 of a
                // pass. File order need not be ascending, as RuntimeController sorts events by
                // time.
                state.AddEvent(new AnimationEvent(e.Time, e.Function ?? "")
                {
                    IntParameter = e.Int,
                    FloatParameter = e.Float,
                    StringParameter = e.String ?? "",
                });
            }
            // Only the type name is stored; the instance is created when a RuntimeController is
            // built.
            foreach (var b in s.Behaviours ?? new())
                state.AddBehaviour(b);
            foreach (var t in s.Transitions ?? new())
                Fill(controller, state.AddTransition(t.To ?? ""), t);
        }
        foreach (var t in l.AnyStateTransitions ?? new())
            Fill(controller, layer.AddAnyStateTransition(t.To ?? ""), t);
    }

    private static void Fill(AnimatorController controller, AnimatorStateTransition transition, TransitionDto t)
    {
        // An explicit false wins even when exitTime is given: the time is stored but the
        // transition fires on conditions alone.
        transition.HasExitTime = t.HasExitTime ?? t.ExitTime.HasValue;
        transition.ExitTime = t.ExitTime ?? 1f;
        // Absent means seconds. With false, a duration of 0.1 on a source 2 seconds long means 0.2
        // seconds.
        transition.HasFixedDuration = t.FixedDuration ?? true;
        transition.Duration = t.Duration;
        transition.Offset = t.Offset;
        transition.CanTransitionToSelf = t.CanTransitionToSelf;
        // With no conditions and no exit time the transition is still added here, but
        // RuntimeController leaves it out as it could never fire.
        foreach (var c in t.Conditions ?? new())
        {
            var mode = c.Mode?.ToLowerInvariant() switch
            {
                "if" => AnimatorConditionMode.If,
                "ifnot" => AnimatorConditionMode.IfNot,
                "greater" => AnimatorConditionMode.Greater,
                "less" => AnimatorConditionMode.Less,
                "equals" => AnimatorConditionMode.Equals,
                "notequal" => AnimatorConditionMode.NotEqual,
                _ => throw new FormatException($"animator controller '{controller.Name}': transition to '{t.To}' has unknown condition mode '{c.Mode}'"),
            };
            // An absent threshold is 0, so "greater" then tests for a value above zero.
            transition.AddCondition(mode, c.Parameter ?? "", c.Threshold);
        }
    }

    // The readers are generated at build time: a start does not build them by reflection.
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, GenerationMode = JsonSourceGenerationMode.Metadata)]
    [JsonSerializable(typeof(ControllerDto))]
    private sealed partial class DtoJson : JsonSerializerContext;

    /// <summary>
    /// Properties of these DTOs are the accepted vocabulary: with unmapped members disallowed,
    /// removing or renaming one makes files that use it fail. Nullable ones let the code above tell
    /// an absent field from a given zero or false.
    /// </summary>
    private sealed class ControllerDto
    {
        public string? Name { get; set; }
        public List<ParameterDto>? Parameters { get; set; }
        public List<LayerDto>? Layers { get; set; }
    }

    private sealed class ParameterDto
    {
        public string? Name { get; set; }
        public string? Type { get; set; }
        /// <summary>
        /// Kept as a raw element because its meaning depends on Type, which may come later in the
        /// object.
        /// </summary>
        public JsonElement? Default { get; set; }
    }

    private sealed class LayerDto
    {
        public string? Name { get; set; }
        public string? DefaultState { get; set; }
        public float? Weight { get; set; }
        public bool IkPass { get; set; }
        public List<StateDto>? States { get; set; }
        public List<TransitionDto>? AnyStateTransitions { get; set; }
    }

    private sealed class StateDto
    {
        public string? Name { get; set; }
        public float Length { get; set; }
        public bool Loop { get; set; }
        public float? Speed { get; set; }
        public string? SpeedParameter { get; set; }
        public List<EventDto>? Events { get; set; }
        public List<string>? Behaviours { get; set; }
        public List<TransitionDto>? Transitions { get; set; }
    }

    private sealed class EventDto
    {
        public float Time { get; set; }
        public string? Function { get; set; }
        public int Int { get; set; }
        public float Float { get; set; }
        public string? String { get; set; }
    }

    private sealed class TransitionDto
    {
        public string? To { get; set; }
        public List<ConditionDto>? Conditions { get; set; }
        public bool? HasExitTime { get; set; }
        public float? ExitTime { get; set; }
        public float Duration { get; set; }
        public bool? FixedDuration { get; set; }
        public float Offset { get; set; }
        public bool CanTransitionToSelf { get; set; }
    }

    private sealed class ConditionDto
    {
        public string? Parameter { get; set; }
        public string? Mode { get; set; }
        public float Threshold { get; set; }
    }
}
