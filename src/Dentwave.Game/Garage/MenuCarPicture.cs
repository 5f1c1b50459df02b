using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Assets;

namespace Dentwave.Game.Garage;

/// <summary>
/// The main menu's car picture in the car's own paint and parts. Whenever the garage puts the catalogue picture
/// there (or shows another car), the car on the turntable is drawn again, once it has fitted its installed items,
/// into a picture of its own that takes the catalogue picture's place.
/// </summary>
public sealed class MenuCarPicture : Component
{
    public garageScript? garage;
    RenderTarget? painted;
    SceneObject? drawnCar;
    int carFrames;

    public override void OnFrame()
    {
        if (garage == null || GetComponent<Image>() is not { } image) return;
        var car = garage.currentVehicle;
        if (car != drawnCar) { drawnCar = car; carFrames = 0; }
        else carFrames++;
        // The car fits its saved items on its own first frame: draw it after that.
        bool stale = image.Texture != null && image.Texture != painted?.Texture;
        if (!stale || car == null || car.IsDestroyed || carFrames < 2 || !SceneObject.ActiveInHierarchy) return;
        if (Engine.Services.Get<Pictures>() is not { } pictures) return;
        painted ??= new RenderTarget(Pictures.CarPictureSize.Width, Pictures.CarPictureSize.Height, "menuCar");
        if (pictures.DrawCarAsItIs(car, painted)) image.Texture = painted.Texture;
    }
}
