using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Online;

/// <summary>One tank the player can choose online: its name in the lobby, its body and its networked template's name.</summary>
internal sealed record OnlineTankChoice(string DisplayName, string TemplateName, TankModel Model, Color Accent);

/// <summary>
/// The three tank models a player chooses from in the lobby, in choice order ("ZR_activeTank" is an index into
/// <see cref="Choices"/>), and their networked templates: the match tanks of <see cref="MatchTemplates"/>, under
/// these names.
/// </summary>
internal static class OnlineTanks
{
    private static readonly Color DetailTint = new(0.75f, 0.75f, 0.75f);

    // The third silhouette: a long, low hull on wide skirts under a flat, wide turret.
    private static readonly TankModel Heavy = new(
        new Mesh("Hull")
            .Append(Mesh.Box(2.1f, 0.5f, 3.4f), Matrix4x4.CreateTranslation(0, 0.8f, 0), Color.White)
            .Append(Mesh.Box(2.7f, 0.18f, 3.2f), Matrix4x4.CreateTranslation(0, 0.72f, 0), DetailTint)
            .Append(Mesh.Ramp(new Vector3(2.1f, 0.5f, 0.5f)), Matrix4x4.CreateTranslation(0, 0.55f, 1.95f), Color.White),
        new Mesh("Turret")
            .Append(Mesh.Frustum(1.05f, 0.8f, 0.45f, 6), Matrix4x4.Identity, Color.White)
            .Append(Mesh.Box(0.5f, 0.25f, 0.6f), Matrix4x4.CreateTranslation(0.45f, 0.32f, -0.35f), DetailTint),
        new Vector3(0, 1.3f, -0.35f),
        new Vector3(0, 0.12f, 0.9f));

    public static readonly IReadOnlyList<OnlineTankChoice> Choices =
    [
        new("Ranger", "OnlineTank_Ranger", TankModels.Human, Palette.Human),
        new("Raider", "OnlineTank_Raider", TankModels.Bot, Palette.Bots[0]),
        new("Bastion", "OnlineTank_Bastion", Heavy, Palette.Bots[2]),
    ];

    /// <summary>The networked templates in choice order, registered by name on <paramref name="engine"/>.</summary>
    public static List<Template> Register(Engine engine) => MatchTemplates.Register(engine);
}
