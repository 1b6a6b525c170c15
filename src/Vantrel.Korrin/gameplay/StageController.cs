using Vantrel.Engine;

namespace Vantrel.Korrin;

public partial class StageController : Component;
