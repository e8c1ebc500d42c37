namespace Nimbrel.DebugOption;

/// <summary>Panel group a tuning value is offered under in the development options panel.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Method)]
public sealed class TuningCategoryAttribute(string category) : Attribute
{
    public string Category { get; } = category;
}

/// <summary>Label a tuning value is shown with in the development options panel.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Method)]
public sealed class TuningLabelAttribute(string label) : Attribute
{
    public string Label { get; } = label;
}

/// <summary>Range a numeric tuning value is edited within.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class TuningRangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;

    public float Max { get; } = max;
}

/// <summary>Step a numeric tuning value is edited by.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class TuningStepAttribute(float step) : Attribute
{
    public float Step { get; } = step;
}
