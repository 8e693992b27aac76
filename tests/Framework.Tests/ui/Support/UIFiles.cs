namespace Tessaro.Framework.Tests.ui.Support;

/// <summary>UI file texts shared by the window-system tests.</summary>
internal static class UIFiles
{
    /// <summary>A window "Main" using every element kind and every attribute, and a window "Dialog".</summary>
    public const string Main = """
        <?xml version="1.0" encoding="utf-8"?>
        <ArrayOfContainer>
          <Container id="Main" x="1.5" y="-2" width="10" height="20" XRotate="1" YRotate="2" ZRotate="3" XScale="0.5" YScale="2"
                     opacity="0.25" tolerance="1.2" qlwanchor="Top, Left" AutoScaleWithAspectRatio="true" AutoPositionWithAspectRatio="1"
                     rightMargin="4" leftMargin="5" topMargin="6" bottomMargin="7" XPadding="8" YPadding="9" StretchId="Body"
                     StretchStyle="FillKeepingRatio" color="0xFF8800" style="Panel" enabled="false" visible="0" unknown="skipped">
            <Behavior type="ClickScale"/>
            <Behavior type="Behaviors.Swipe"/>
            <script><![CDATA[void OnInit(QLWContainer sender, QLWContainer window) { if (1 < 2 && true) { } }]]></script>
            <Children>
              <Label id="Title" text="TITLE_KEY" textSize="24" fontPath="Fonts/Title.ttf" textColor="#00FF00" textAlignement="Left"
                     topGradient="FFFFFF" bottomGradient="000000" strokeOrShadowColor="111111" Effect="Outline" VerticalAlign="Top"
                     Overflow="ResizeHeight" effectX="1.5" effectY="-1.5" spaceX="2" spaceY="3" MaxLine="4"/>
              <EditText id="Name" text="" textSize="18" placeholder="ENTER_NAME" placeHolderColor="888888" EditionColor="FFFFFF"
                        CaretColor="FF0000" SelectionColor="0000FF" Input="Password" Keyboard="NumberAndPonctuation"
                        Validation="Username" MaxCharacters="12" ReturnKeyBehaviour="Submit"/>
              <Button id="Ok" text="OK" textColor="FFFFFF" fontPath="Fonts/B.ttf" textSize="15" textAlignement="Right"
                      Overflow="ClampContent" topGradient="1" bottomGradient="2" strokeOrShadowColor="3" Effect="Shadow"
                      effectX="1" effectY="2" spaceX="3" spaceY="4" MaxLine="2" VerticalAlign="Bottom">
                <Children><Label id="Caption"/></Children>
              </Button>
              <Image id="Splash" uri="Textures/Splash.png" UVRectX="0.1" UVRectY="0.2" UVRectWidth="0.5" UVRectHeight="0.25" pixelPefect="true"/>
              <Sprite id="Icon" spriteName="coin" atlas="UI/Icons.template" pixelPefect="true"/>
              <ProgressBar id="Bar" value="0.25" progressionColor="FF0000"/>
              <Scrollbar id="Scroll" ScrollIndicatorColor="00FF00" ScrollBarDirection="TopToBottom"/>
              <ScrollBar id="WrongCase"/>
              <ScrollArea id="List" softnessX="1" softnessY="2" offsetX="3" offsetY="4" ScrollHorizontalId="H" ScrollVerticalId="V"
                          ScrollMovement="Vertical" ContentAnchorPoint="Center" InfiniteScroll="true" DisableDragIfFits="true" UseOptimisation="true"/>
              <SceneObject id="Hero" x="10" y="20" X="1" Y="2" Z="3" Rotation_x0020_X="4" Rotation_x0020_Y="5" Rotation_x0020_Z="6"
                           Scale="2" Camera_x0020_Mode="Ortographic" FOV="45" Static="false" template="Templates/Hero"/>
              <Reference id="Popup" windowid="Dialog" AllowResize="true"><Children><Label id="Ignored"/></Children></Reference>
              <Toggle id="Sound" Active="true"/>
              <Skeleton id="Spine" loop="true" texturePath="a.png" atlasPath="a.atlas" skeletonJsonPath="a.json" animation="idle" scale="2"/>
              <Panel id="Unknown"><Children><Label id="Deep"/></Children></Panel>
              <Container id="Empty"/>
            </Children>
          </Container>
          <Container id="Dialog">
            <script>
        int x;
        int y;
        int f() { return 'no'; }
            </script>
          </Container>
        </ArrayOfContainer>
        """;

    /// <summary>A file of one window holding one element of <paramref name="kind"/> with no attributes.</summary>
    public static string OneElement(string kind) =>
        "<ArrayOfContainer><Container id=\"W\"><Children><" + kind + "/></Children></Container></ArrayOfContainer>";

    /// <summary>A file of windows with the given ids, each holding a label whose text names the file.</summary>
    public static string Windows(string tag, params string[] ids) =>
        "<ArrayOfContainer>" + string.Concat(ids.Select(id => "<Container id=\"" + id + "\"><Children><Label text=\"" + tag + "\"/></Children></Container>")) + "</ArrayOfContainer>";
}
