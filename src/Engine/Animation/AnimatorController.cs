namespace Grau.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    public string Name { get; }
    public int Hash { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>The starting value (bools and triggers as 0 or 1).</summary>
    public float Default;

    internal AnimatorParameter(string name, AnimatorParameterType type, float def)
    {
        Name = name; Type = type; Default = def; Hash = Animator.StringToHash(name);
    }
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public struct AnimatorCondition
{
    public ConditionMode Mode;
    public string Parameter;
    public float Threshold;
}

/// <summary>A move from one state to another: when its conditions hold (and its exit time has come), it cross-fades.</summary>
public sealed class AnimatorTransition
{
    public AnimatorState Destination { get; }
    /// <summary>Cross-fade time in seconds.</summary>
    public float Duration;
    /// <summary>Waits until the current state has played to <see cref="ExitTime"/> (normalised) before it may fire.</summary>
    public bool HasExitTime;
    public float ExitTime = 1f;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf;
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset;
    public readonly List<AnimatorCondition> Conditions = new();

    internal AnimatorTransition(AnimatorState to, float duration) { Destination = to; Duration = duration; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
        return this;
    }

    /// <summary>True bool or a set trigger.</summary>
    public AnimatorTransition If(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition Greater(string parameter, float v) => When(parameter, ConditionMode.Greater, v);
    public AnimatorTransition Less(string parameter, float v) => When(parameter, ConditionMode.Less, v);
    public AnimatorTransition Equal(string parameter, int v) => When(parameter, ConditionMode.Equals, v);
    public AnimatorTransition NotEqual(string parameter, int v) => When(parameter, ConditionMode.NotEqual, v);
    public AnimatorTransition AfterExitTime(float normalized) { HasExitTime = true; ExitTime = normalized; return this; }
}

/// <summary>A clip blended between others by one float parameter (thresholds ascending).</summary>
public sealed class BlendTree1D
{
    public string Parameter;
    public readonly List<(float Threshold, AnimationClip Clip)> Children = new();

    public BlendTree1D(string parameter) => Parameter = parameter;

    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        int i = 0;
        while (i < Children.Count && Children[i].Threshold <= threshold) i++;
        Children.Insert(i, (threshold, clip));
        return this;
    }
}

/// <summary>One state of a layer: a clip (or a blend of clips), its speed and its ways out.</summary>
public sealed class AnimatorState
{
    public string Name { get; }
    public int Hash { get; }
    public AnimationClip? Clip;
    public BlendTree1D? Blend;
    public float Speed = 1f;
    /// <summary>A float parameter that multiplies the speed, when set.</summary>
    public string? SpeedParameter;
    public readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name; Hash = Animator.StringToHash(name); Clip = clip;
    }

    public AnimatorTransition AddTransition(AnimatorState to, float duration = 0.25f)
    {
        var t = new AnimatorTransition(to, duration);
        Transitions.Add(t);
        return t;
    }

    /// <summary>The length of one pass: the clip's, or the longest blended clip's.</summary>
    public float Length
    {
        get
        {
            if (Blend is not null)
            {
                float l = 0f;
                foreach (var c in Blend.Children) l = MathF.Max(l, c.Clip.Length);
                return l;
            }
            return Clip?.Length ?? 0f;
        }
    }

    public bool Loops => Blend is not null ? Blend.Children.Count > 0 && Blend.Children[0].Clip.Loop : Clip?.Loop ?? false;
}

/// <summary>A state machine with a weight; later layers override the bones they animate (inside their mask).</summary>
public sealed class AnimatorLayer
{
    public string Name { get; }
    public float DefaultWeight;
    public readonly List<AnimatorState> States = new();
    public readonly List<AnimatorTransition> AnyStateTransitions = new();
    public AnimatorState? DefaultState;
    /// <summary>Bone paths this layer may move; null lets it move every bone its clips key.</summary>
    public HashSet<string>? Mask;

    internal AnimatorLayer(string name, float weight) { Name = name; DefaultWeight = weight; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration = 0.25f)
    {
        var t = new AnimatorTransition(to, duration);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in States) if (s.Hash == hash) return s;
        return null;
    }
}

/// <summary>Parameters and layered state machines, shared by every animator that uses it.</summary>
public sealed class AnimatorController : Asset
{
    public readonly List<AnimatorParameter> Parameters = new();
    public readonly List<AnimatorLayer> Layers = new();

    public AnimatorController(string name = "Controller") { Name = name; }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        foreach (var p in Parameters)
            if (p.Name == name) throw new ArgumentException($"Parameter '{name}' exists already");
        var made = new AnimatorParameter(name, type, defaultValue);
        Parameters.Add(made);
        return made;
    }

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var l = new AnimatorLayer(name, weight);
        Layers.Add(l);
        return l;
    }

    /// <summary>The first layer, made on first use.</summary>
    public AnimatorLayer BaseLayer => Layers.Count > 0 ? Layers[0] : AddLayer("Base Layer");

    /// <summary>A state on the base layer.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null) => BaseLayer.AddState(name, clip);

    public int IndexOfParameter(int hash)
    {
        for (int i = 0; i < Parameters.Count; i++) if (Parameters[i].Hash == hash) return i;
        return -1;
    }
}
