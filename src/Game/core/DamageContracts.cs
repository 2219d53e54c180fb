namespace Our;

/// <summary>What weapons can target and damage (the robots fill in the members).</summary>
public interface IDamageReceiver
{
}

/// <summary>The source named with every damage and kill report.</summary>
public interface IDamageSender
{
}
