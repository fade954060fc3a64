using System.Diagnostics.CodeAnalysis;

// Until the unused sound preloader goes (it is the engine's last Parallel call).
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Scope = "member", Target = "~M:Keepfall.Engine.SoundLibrary.Preload")]
