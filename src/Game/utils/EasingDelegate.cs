namespace Norv.Utils;

/// <summary>An easing function from progress to eased progress. Null means linear wherever one is taken.</summary>
public delegate float EasingDelegate(float t);
