namespace Brimlow.Catalogue;

public partial class RewardCertainGun
{
    // No amount and no payment: a template must not offer it (the generator leaves it out).
}
