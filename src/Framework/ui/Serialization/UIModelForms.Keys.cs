/*
 * Connects model and enumeration types to numeric keys, each with the pair of methods that writes
 * and reads it. Register passes those methods to ProtobufSerializer as delegates; their bodies are
 * in the same partial class. For a message the first number is its own key and the second that of
 * the root it is written through. These keys are separate from the field numbers inside the
 * messages: a button has key 8 but travels in wrapper 100 of a container.
 */
using Framework.Data.Serialization;

namespace QuilWin;

// The window system's keys in the game-data serializer: each model has its form at its own key and is
// written through the element root (key 25), except the behaviour (key 24); keys 42 to 54 are enumerations.
internal static partial class UIModelForms
{
    /// <summary>
    /// The same constant goes into the ReadSubType calls of the readers, so registration and
    /// reading agree on the root.
    /// </summary>
    private const int Root = ProtobufSerializer.UIElementKey;

    /// <summary>Gives the serializer the window system's forms; called once, when the framework module loads.</summary>
    internal static void Register()
    {
        // The delegates cover a kind's own level alone. A button's X or Id is written by
        // WriteQLWElementModel, so the button's method by itself would not give a complete
        // element.
        ProtobufSerializer.RegisterMessageForm<QLWButtonModel>(8, Root, WriteQLWButtonModel, ReadQLWButtonModel);
        ProtobufSerializer.RegisterMessageForm<QLWContainerModel>(9, Root, WriteQLWContainerModel, ReadQLWContainerModel);
        ProtobufSerializer.RegisterMessageForm<QLWReferenceModel>(10, Root, WriteQLWReferenceModel, ReadQLWReferenceModel);
        ProtobufSerializer.RegisterMessageForm<QLWSkeletonModel>(11, Root, WriteQLWSkeletonModel, ReadQLWSkeletonModel);
        ProtobufSerializer.RegisterMessageForm<QLWToggleModel>(12, Root, WriteQLWToggleModel, ReadQLWToggleModel);
        ProtobufSerializer.RegisterMessageForm<QLWImageModel>(13, Root, WriteQLWImageModel, ReadQLWImageModel);
        ProtobufSerializer.RegisterMessageForm<QLWLabelModel>(14, Root, WriteQLWLabelModel, ReadQLWLabelModel);
        // An edit text is a label by type, yet its root is the element and not the label: its
        // fields sit inside wrappers 100, 300 and 301 of an element message.
        ProtobufSerializer.RegisterMessageForm<QLWEditTextModel>(15, Root, WriteQLWEditTextModel, ReadQLWEditTextModel);
        ProtobufSerializer.RegisterMessageForm<QLWProgressBarModel>(16, Root, WriteQLWProgressBarModel, ReadQLWProgressBarModel);
        ProtobufSerializer.RegisterMessageForm<QLWScrollAreaModel>(17, Root, WriteQLWScrollAreaModel, ReadQLWScrollAreaModel);
        ProtobufSerializer.RegisterMessageForm<QLWScrollBarModel>(18, Root, WriteQLWScrollBarModel, ReadQLWScrollBarModel);
        ProtobufSerializer.RegisterMessageForm<QLWSpriteModel>(19, Root, WriteQLWSpriteModel, ReadQLWSpriteModel);
        ProtobufSerializer.RegisterMessageForm<QLWTemplateModel>(20, Root, WriteQLWTemplateModel, ReadQLWTemplateModel);
        // A behaviour is no element and has no wrapper, so it is its own root, with 24 in both
        // places.
        ProtobufSerializer.RegisterMessageForm<QLWBehaviorModel>(24, 24, WriteQLWBehaviorModel, ReadQLWBehaviorModel);
        // The root names itself as root; its reader returns one of the derived models.
        ProtobufSerializer.RegisterMessageForm<QLWElementModel>(Root, Root, WriteQLWElementModel, ReadQLWElementModel);
        // Enumerations have no hierarchy, so these take a key and two methods but no root.
        ProtobufSerializer.RegisterEnumForm<QLWTextAlignment>(42, WriteQLWTextAlignment, ReadQLWTextAlignment);
        ProtobufSerializer.RegisterEnumForm<QLWLabelOverflow>(43, WriteQLWLabelOverflow, ReadQLWLabelOverflow);
        ProtobufSerializer.RegisterEnumForm<QLWLabelEffect>(44, WriteQLWLabelEffect, ReadQLWLabelEffect);
        ProtobufSerializer.RegisterEnumForm<QLWStretch>(45, WriteQLWStretch, ReadQLWStretch);
        ProtobufSerializer.RegisterEnumForm<QLWLabelVerticalAlign>(46, WriteQLWLabelVerticalAlign, ReadQLWLabelVerticalAlign);
        ProtobufSerializer.RegisterEnumForm<QLWInputType>(47, WriteQLWInputType, ReadQLWInputType);
        ProtobufSerializer.RegisterEnumForm<QLWKeyboardType>(48, WriteQLWKeyboardType, ReadQLWKeyboardType);
        ProtobufSerializer.RegisterEnumForm<QLWValidationType>(49, WriteQLWValidationType, ReadQLWValidationType);
        ProtobufSerializer.RegisterEnumForm<QLWReturnKeyBehaviour>(50, WriteQLWReturnKeyBehaviour, ReadQLWReturnKeyBehaviour);
        ProtobufSerializer.RegisterEnumForm<QLWScrollMovement>(51, WriteQLWScrollMovement, ReadQLWScrollMovement);
        ProtobufSerializer.RegisterEnumForm<QLWAnchorPoint>(52, WriteQLWAnchorPoint, ReadQLWAnchorPoint);
        ProtobufSerializer.RegisterEnumForm<QLWScrollBarDirection>(53, WriteQLWScrollBarDirection, ReadQLWScrollBarDirection);
        ProtobufSerializer.RegisterEnumForm<QLWCameraMode>(54, WriteQLWCameraMode, ReadQLWCameraMode);
    }
}
