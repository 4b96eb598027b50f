using System.Globalization;
using System.Text;

namespace Rollstar.Game;

/// <summary>
/// Every text a player reads on a screen of the game, one entry a text, keyed by an id ("menu.quit"), in English.
/// A text with parts names them in braces ("{file} has {count}, ..."), filled in by name; a text that shows a count
/// has one entry a form, the id then ".one" or ".other". Screens read the texts through the sections below
/// (<see cref="Menu"/>, <see cref="Play"/>, ...), never as literals of their own. A translation would be a second
/// table keyed by the same ids, swapped in for <see cref="English"/> in <see cref="Table"/>: the one place.
/// <para>The texts the game's rules fix, the log lines, scene names, preference keys, tags and object names stay
/// where they are.</para>
/// </summary>
public static class GameText
{
    /// <summary>The English texts, by id.</summary>
    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        // menu
        ["menu.title"] = "ROLLSTAR",
        ["menu.settings"] = "SETTINGS",
        ["menu.quit"] = "QUIT",
        ["menu.shop"] = "SHOP",
        ["menu.runner"] = "RUNNER",
        ["menu.playground"] = "PLAYGROUND",
        ["menu.create"] = "CREATE",
        ["menu.watchAd"] = "+20$  AD",
        ["menu.selectLevel"] = "SELECT LEVEL",
        ["menu.shippedLevels"] = "Shipped levels",
        ["menu.yourSave"] = "YOUR SAVE",
        ["menu.ok"] = "OK",
        ["menu.saveFromBackup"] = "Your save file was missing, so your money and balls were loaded from its backup:\n{backup}",
        ["menu.saveUnreadableBackupLoaded"] = "Your saved money and balls could not be read, so the last backup of them was loaded instead. The file that could not be read is kept here:\n{file}",
        ["menu.saveAndBackupLost"] = "Your save file was missing and its backup could not be read, so you start with no money and only the first ball. The backup is kept here:\n{backup}",
        ["menu.saveUnreadableStartAgain"] = "Your saved money and balls could not be read, so you start with no money and only the first ball. The old save file is kept here:\n{file}",
        ["menu.loading"] = "LOADING",
        ["menu.loadingTip"] = "Collect every star on the way for a three-star run!",
        ["menu.levelsOf"] = "Levels of {file}",
        ["menu.shippedLevelsInstead"] = "Shipped levels ({file} not used)",
        ["menu.medalLine"] = "Level {level}  ·  {times}",
        ["menu.validated.one"] = "{count} of these levels is validated: point at one for its medal times",
        ["menu.validated.other"] = "{count} of these levels are validated: point at one for its medal times",
        // shop
        ["shop.back"] = "BACK",
        ["shop.title"] = "BALL SHOP",
        ["shop.buy"] = "BUY",
        ["shop.select"] = "SELECT",
        ["shop.selected"] = "SELECTED",
        ["shop.hint"] = "Earn money by finishing levels and watching adverts.",
        ["shop.tooDear"] = "You need {more}$ more for {skin}. Finish levels or watch an advert.",
        // settings
        ["settings.title"] = "SETTINGS",
        ["settings.general"] = "GENERAL",
        ["settings.controls"] = "CONTROLS",
        ["settings.display"] = "DISPLAY",
        ["settings.access"] = "ACCESS",
        ["settings.race"] = "RACE",
        ["settings.editor"] = "EDITOR",
        ["settings.online"] = "ONLINE",
        ["settings.music"] = "MUSIC",
        ["settings.effects"] = "EFFECTS",
        ["settings.graphics"] = "GRAPHICS",
        ["settings.cameraFollows"] = "CAMERA FOLLOWS THE TRACK",
        ["settings.ghost"] = "GHOST OF YOUR BEST RUN",
        ["settings.done"] = "DONE",
        ["settings.off"] = "OFF",
        ["settings.on"] = "ON",
        ["settings.columnKey"] = "KEY",
        ["settings.columnSecondKey"] = "2ND KEY",
        ["settings.columnPad"] = "PAD",
        ["action.rollForward"] = "Roll forward",
        ["action.rollBack"] = "Roll back",
        ["action.rollLeft"] = "Roll left",
        ["action.rollRight"] = "Roll right",
        ["action.jump"] = "Jump",
        ["action.precision"] = "Precision",
        ["action.cameraLeft"] = "Camera left",
        ["action.cameraRight"] = "Camera right",
        ["action.cameraUp"] = "Camera up",
        ["action.cameraDown"] = "Camera down",
        ["action.pause"] = "Pause",
        ["action.restart"] = "Restart",
        ["action.editorCursorBack"] = "Cursor back",
        ["action.editorCursorOn"] = "Cursor on",
        ["action.editorPiecePrevious"] = "Palette up",
        ["action.editorPieceNext"] = "Palette down",
        ["action.editorPlace"] = "Place",
        ["action.editorReplace"] = "Replace",
        ["action.editorInsert"] = "Put in before",
        ["action.editorDelete"] = "Take out",
        ["action.editorStar"] = "Star on or off",
        ["action.editorUndo"] = "Undo",
        ["action.editorRedo"] = "Redo",
        ["action.editorTestStart"] = "Test from start",
        ["action.editorTestCursor"] = "Test from cursor",
        ["action.editorSave"] = "Save",
        ["action.editorMenu"] = "Editor menu",
        ["settings.resetDefaults"] = "RESET DEFAULTS",
        ["settings.cameraSpeed"] = "CAMERA SPEED",
        ["settings.invertPitch"] = "INVERT UP AND DOWN",
        ["settings.controlsIdle"] = "Press Enter on a key or button (or click it) to change it. The sticks always roll and turn the camera.",
        ["settings.editorKeysIdle"] = "Press Enter on a key or button (or click it) to change it. The editor's camera turns with the camera keys of the controls page.",
        ["settings.reset"] = "Every key and button is back to the game's own.",
        ["settings.promptKey"] = "Press a key for {action}",
        ["settings.promptPad"] = "Press a pad button for {action}",
        ["settings.promptKeyHint"] = "Esc cancels · Backspace clears",
        ["settings.promptPadHint"] = "Esc or any key cancels · Backspace clears",
        ["settings.keyMoved"] = "{key} moved from {from} to {to}.",
        ["settings.keyMovedNoneLeft"] = "{key} moved from {from} to {to}. {from} has no key now.",
        ["settings.keyBound"] = "{action}: {key}.",
        ["settings.padMoved"] = "Pad {button} moved from {from} to {to}. {from} has no pad button now.",
        ["settings.padBound"] = "{action}: pad {button}.",
        ["settings.keyCleared"] = "{action} has no key now.",
        ["settings.secondKeyCleared"] = "{action} has no second key now.",
        ["settings.padCleared"] = "{action} has no pad button now.",
        ["settings.clash"] = "{slot} is bound to both {a} and {b}: press one of them to change it.",
        ["settings.padSlot"] = "Pad {button}",
        // race
        ["race.runClock"] = "RUN CLOCK AND SPLITS",
        ["race.ghostRolls"] = "GHOST ROLLS",
        ["race.yourBest"] = "YOUR BEST",
        ["race.medalRun"] = "MEDAL RUN",
        ["race.note"] = "The medal run is the run that set the level's author time.",
        // display
        ["display.window"] = "WINDOW",
        ["display.fullScreen"] = "FULL SCREEN (F11)",
        ["display.vsync"] = "VSYNC",
        ["display.frameCap"] = "FRAME CAP",
        ["display.uiScale"] = "UI SCALE",
        ["display.fieldOfView"] = "FIELD OF VIEW",
        ["display.size"] = "{width} × {height}",
        ["display.now"] = "Now {size}",
        ["display.nowFullScreen"] = "Now full screen, {size}",
        // access
        ["access.colourSafe"] = "COLOUR-BLIND-SAFE LOOK",
        ["access.colourSafeLine"] = "Hazards wear black and white stripes, stars a white ring, the ghost dots.",
        ["access.reduceMotion"] = "REDUCE MOTION",
        ["access.reduceMotionLine"] = "Stars and menus keep still; the menu camera cuts instead of gliding.",
        ["access.largerText"] = "LARGER TEXT",
        ["access.largerTextLine"] = "Text is drawn a size larger wherever it fits.",
        // quit
        ["quit.title"] = "QUIT ROLLSTAR?",
        ["quit.line"] = "Everything you have earned is kept.",
        ["quit.stay"] = "STAY",
        ["quit.quit"] = "QUIT",
        // levelFile
        ["levelFile.title"] = "YOUR LEVEL FILE",
        ["levelFile.menuHint"] = "Mend the file and press CHECK AGAIN, or play the shipped levels.",
        ["levelFile.saveHint"] = "You are playing the level as it was before that save. Save the mended file to build it again.",
        ["levelFile.shippedHint"] = "You are playing the shipped level instead.",
        ["levelFile.keepPlaying"] = "KEEP PLAYING",
        ["levelFile.shippedLevels"] = "SHIPPED LEVELS",
        ["levelFile.checkAgain"] = "CHECK AGAIN",
        ["levelFile.errors.one"] = "{count} error",
        ["levelFile.errors.other"] = "{count} errors",
        ["levelFile.warnings.one"] = "{count} warning",
        ["levelFile.warnings.other"] = "{count} warnings",
        ["levelFile.errorsAndWarnings"] = "{errors} and {warnings}",
        ["levelFile.unreadable"] = "{file} cannot be read, so none of it is played.",
        ["levelFile.unreadableSave"] = "{file} cannot be read since its last save, so the level was not built again.",
        ["levelFile.faulty"] = "{file} has {count}, so none of it is played.",
        ["levelFile.faultySave"] = "The last save of {file} has {count}, so the level was not built again.",
        // play
        ["play.paused"] = "PAUSED",
        ["play.resume"] = "RESUME",
        ["play.restart"] = "RESTART",
        ["play.mainMenu"] = "MAIN MENU",
        ["play.quit"] = "QUIT",
        ["play.levelComplete"] = "LEVEL COMPLETE!",
        ["play.next"] = "NEXT",
        ["play.retry"] = "RETRY",
        ["play.menu"] = "MENU",
        ["play.watch"] = "WATCH",
        ["play.yourPath"] = "YOUR PATH",
        ["play.newBest"] = "New best!",
        ["play.timeAtStart"] = "Time 0:00.00",
        ["play.bestAtStart"] = "Best 0:00.00",
        ["play.clockBestAtStart"] = "BEST -:--.--",
        ["play.clockBest"] = "BEST {time}",
        ["play.time"] = "Time {time}",
        ["play.best"] = "Best {time}",
        ["play.saveReplay"] = "SAVE REPLAY",
        ["play.saved"] = "SAVED",
        ["play.notSaved"] = "NOT SAVED",
        ["play.replayTitle"] = "REPLAY - LEVEL {level}",
        ["play.replayTitleOf"] = "{name} - LEVEL {level}",
        ["play.notReplayed"] = "Not replayed: {problem}. Its ghost rolls beside you.",
        ["play.departs"] = "This run did not reach the goal here: it departs from the record.",
        ["play.again"] = "AGAIN",
        ["play.play"] = "PLAY",
        ["play.bronzeAt"] = "Bronze at {time}",
        ["play.newMedal"] = "New medal: {medal}!",
        ["play.medal"] = "{medal} medal",
        ["play.touchLine"] = "Stick move - Arrow button jump - Drag the view to turn - Pause top right",
        ["play.arrows"] = "Arrows",
        ["play.moveKeys"] = "{keys} move",
        ["play.jumpKey"] = "{key} jump",
        ["play.cameraKeys"] = "{keys} camera",
        ["play.pauseKey"] = "{key} pause",
        ["play.padMove"] = "Left stick move",
        ["play.padCamera"] = "Right stick camera",
        ["play.precisionKeys"] = "{key} (pad {button})",
        ["play.changeKeys"] = "Settings → Controls changes any key",
        ["play.precision"] = "Hold {keys} for fine steering - {change}",
        ["play.lineSeparator"] = " - ",
        ["play.comingSoon"] = "COMING SOON",
        ["play.comingSoonLine"] = "New levels are on the way!",
        ["play.controls"] = "CONTROLS",
        ["play.dismiss"] = "Press anything to play",
        ["play.keyboard"] = "Keyboard",
        ["play.gamepad"] = "Gamepad",
        ["play.touch"] = "Touch",
        ["play.replay"] = "REPLAY",
        ["play.pause"] = "PAUSE",
        ["play.back"] = "BACK",
        // runner
        ["runner.continue"] = "Click, or press Enter, to continue",
        ["runner.gameOver"] = "GAME OVER",
        ["runner.gameOverLine"] = "Mind the timing and try again",
        ["runner.completed"] = "LEVEL COMPLETED",
        ["runner.completedLine"] = "+30 points",
        ["runner.start"] = "START",
        ["runner.menu"] = "MENU",
        ["runner.quit"] = "QUIT",
        ["runner.soundOn"] = "SOUND: ON",
        ["runner.soundOff"] = "SOUND: OFF",
        ["runner.score"] = "SCORE",
        ["runner.hold"] = "Hold the mouse button or {key} to roll  -  let go to stop",
        ["runner.holdMouse"] = "Hold the mouse button to roll  -  let go to stop",
        // editor
        ["editor.title"] = "EDITOR",
        ["editor.pieces"] = "PIECES",
        ["editor.map"] = "MAP",
        ["editor.noProblems"] = "NO PROBLEMS",
        ["editor.untitled"] = "untitled",
        ["editor.newLevel"] = "+ LEVEL",
        ["editor.saveAs"] = "SAVE AS",
        ["editor.openAFile"] = "OPEN A FILE",
        ["editor.save"] = "SAVE",
        ["editor.cancel"] = "CANCEL",
        ["editor.back"] = "BACK",
        ["editor.saveFirst"] = "SAVE FIRST",
        ["editor.goOn"] = "GO ON",
        ["editor.testPlay"] = "TEST PLAY",
        ["editor.backToEditor"] = "BACK TO EDITOR",
        ["editor.again"] = "AGAIN",
        ["editor.pieceCode"] = "code {code}",
        ["editor.pieceCodeWithStar"] = "code {code} \u00b7 takes a star",
        ["editor.nameHint"] = "Letters and digits; Space gives a dash. Enter saves, Esc goes back.",
        ["editor.noOwnFile"] = "There is no level file of your own yet: save one first.",
        ["editor.firstFiles"] = "The first {shown} of {count} files, in name order.",
        ["editor.notSaved"] = "{title}  • not saved",
        ["editor.noLevelYet"] = "NO LEVEL YET",
        ["editor.levelOf"] = "LEVEL {level}  ·  {at} OF {count}",
        ["editor.noLevelYetLine"] = "No level yet",
        ["editor.noPieces"] = "Level {level} has no pieces",
        ["editor.cursor"] = "Piece {piece} of {count}  ·  {name}  ·  line {line}, token {token}{star}  ·  stars {stars}/{total}",
        ["editor.cursorStar"] = "  ·  ★ star",
        ["editor.problemsTitle"] = "PROBLEMS: {problems}",
        ["editor.errors.one"] = "{count} error",
        ["editor.errors.other"] = "{count} errors",
        ["editor.warnings.one"] = "{count} warning",
        ["editor.warnings.other"] = "{count} warnings",
        ["editor.errorsAndWarnings"] = "{errors} and {warnings}",
        ["editor.moreProblems"] = "... and {more} more",
        ["editor.checkFindsNothing"] = "The level check finds nothing: this file plays as it stands.",
        ["editor.validatedLine"] = "★ VALIDATED  ·  {medals}",
        ["editor.changedSinceValidated"] = "Changed since it was validated: finish it from the start to validate it again.",
        ["editor.notValidated"] = "Not validated: finish it from the start in a test play.",
        ["editor.keyCursor"] = "cursor",
        ["editor.keyPalette"] = "palette",
        ["editor.keyTurnCamera"] = "turn camera",
        ["editor.keyMenu"] = "menu",
        ["editor.keysLineAction"] = "{keys} {what}",
        ["editor.padButtons"] = "Select buttons",
        ["editor.keyButtons"] = "Tab buttons · drag to turn, wheel to zoom",
        ["editor.levelValidated"] = "LEVEL {level} VALIDATED",
        ["editor.nothingToPlay"] = "There is nothing to play yet: place a piece first.",
        ["editor.builderDoesNotReach"] = "The builder does not reach the piece under the cursor: mend the problem before it first.",
        ["editor.savedAs"] = "Saved as {file}.",
        ["editor.savedWithProblems"] = "Saved as {file}, with {problems}: it is kept, but not played or validated until they are mended.",
        ["editor.unsavedChanges"] = "{title} has changes that are not saved.",
        ["editor.openAnyway"] = "OPEN ANYWAY",
        ["editor.newAnyway"] = "NEW ANYWAY",
        ["editor.leaveAnyway"] = "LEAVE ANYWAY",
        ["editor.opened.one"] = "Opened {file}: {count} level.",
        ["editor.opened.other"] = "Opened {file}: {count} levels.",
        ["editor.openedWithProblems.one"] = "Opened {file}: {count} level, {problems}.",
        ["editor.openedWithProblems.other"] = "Opened {file}: {count} levels, {problems}.",
        ["editor.newFileMessage"] = "A new file. Press {key} to lay its first level.",
        ["editor.finishedIn"] = "FINISHED IN {time}",
        ["editor.resume"] = "RESUME",
        ["editor.saveAsMore"] = "SAVE AS...",
        ["editor.openMore"] = "OPEN...",
        ["editor.newFile"] = "NEW FILE",
        ["editor.menuNewLevel"] = "NEW LEVEL",
        ["editor.takeAwayLevel"] = "TAKE AWAY LAST LEVEL",
        ["editor.mainMenu"] = "MAIN MENU",
        ["editor.shareOnline"] = "SHARE ONLINE",
        ["editor.testBar"] = "{what}  ·  {key} back to the editor",
        ["editor.pauseKey"] = "Pause",
        // hazard
        ["hazard.spikesTitle"] = "SPIKES",
        ["hazard.spikesLine"] = "Touch them and the run is over.",
        ["hazard.blockTitle"] = "BLOCKS",
        ["hazard.blockLine"] = "A block ends the run: pass on the open side.",
        ["hazard.postTitle"] = "POSTS",
        ["hazard.postLine"] = "Weave between them without a touch.",
        ["hazard.gapTitle"] = "GAP",
        ["hazard.gapLine"] = "The track breaks off: jump it at speed.",
        ["hazard.holeTitle"] = "HOLE",
        ["hazard.holeLine"] = "Half the deck is gone: keep to the other side.",
        ["hazard.plankTitle"] = "NARROW PLANK",
        ["hazard.plankLine"] = "No rails: slow down, keep to the middle.",
        ["hazard.openEdgeTitle"] = "NO RAILS",
        ["hazard.openEdgeLine"] = "Roll off the open edge and the run is over.",
        ["hazard.fellOffTitle"] = "OFF THE TRACK",
        ["hazard.fellOffLine"] = "Leave the track and the run is over.",
        ["hazard.spikesReason"] = "Spikes",
        ["hazard.blockReason"] = "Block",
        ["hazard.postReason"] = "Post",
        ["hazard.gapReason"] = "Gap",
        ["hazard.holeReason"] = "Hole",
        ["hazard.fellOffReason"] = "Fell off",
        // piece
        ["piece.straight"] = "Straight",
        ["piece.straightLine"] = "Straight with rails on both sides.",
        ["piece.straightOpen"] = "Straight open",
        ["piece.straightOpenLine"] = "Straight without rails, striped edge trim.",
        ["piece.cornerRight"] = "Corner right",
        ["piece.cornerRightLine"] = "Right-hand corner tile with rails on its outer sides.",
        ["piece.cornerRightOpen"] = "Corner right open",
        ["piece.cornerRightOpenLine"] = "Right-hand corner tile without rails, striped kerb.",
        ["piece.blockLeft"] = "Block left",
        ["piece.blockLeftLine"] = "A hazard block on the left half.",
        ["piece.blockRight"] = "Block right",
        ["piece.blockRightLine"] = "A hazard block on the right half.",
        ["piece.spikesLeft"] = "Spikes left",
        ["piece.spikesLeftLine"] = "A bed of spikes on the left half.",
        ["piece.stepDown"] = "Step down",
        ["piece.stepDownLine"] = "Slope down 2.2 with rails.",
        ["piece.spikesRight"] = "Spikes right",
        ["piece.spikesRightLine"] = "A bed of spikes on the right half.",
        ["piece.stepDownOpen"] = "Step down open",
        ["piece.stepDownOpenLine"] = "Slope down 2.2 without rails, warning stripes.",
        ["piece.gap"] = "Gap",
        ["piece.gapLine"] = "A 2 m gap across the track to jump.",
        ["piece.slalom"] = "Slalom",
        ["piece.slalomLine"] = "Hazard blocks left, then right.",
        ["piece.narrow"] = "Narrow",
        ["piece.narrowLine"] = "A narrow plank without rails.",
        ["piece.arch"] = "Arch",
        ["piece.archLine"] = "Straight under a gate arch.",
        ["piece.lamps"] = "Lamps",
        ["piece.lampsLine"] = "Straight with lamp posts.",
        ["piece.tunnel"] = "Tunnel",
        ["piece.tunnelLine"] = "Straight under a roof.",
        ["piece.gapShort"] = "Gap short",
        ["piece.gapShortLine"] = "A 1.2 m gap across the track.",
        ["piece.posts"] = "Posts",
        ["piece.postsLine"] = "Three hazard posts, left, right, left.",
        ["piece.chevrons"] = "Chevrons",
        ["piece.chevronsLine"] = "Straight with chevron markings.",
        ["piece.holeLeft"] = "Hole left",
        ["piece.holeLeftLine"] = "A hole in the left half of the deck.",
        ["piece.holeRight"] = "Hole right",
        ["piece.holeRightLine"] = "A hole in the right half of the deck.",
        ["piece.bridge"] = "Bridge",
        ["piece.bridgeLine"] = "Plank bridge with rope rails.",
        ["piece.stepUp"] = "Step up",
        ["piece.stepUpLine"] = "Slope up 2.2 with rails.",
        ["piece.star"] = "Star, no track",
        ["piece.starLine"] = "Star pickup.",
        ["piece.goal"] = "Goal",
        ["piece.goalLine"] = "Goal: straight under the finish gate.",
        ["piece.start"] = "Start",
        ["piece.startLine"] = "Start: straight with a back wall and a start line.",
        // skin
        ["skin.sky"] = "Sky",
        ["skin.candy"] = "Candy",
        ["skin.checker"] = "Checker",
        ["skin.beach"] = "Beach",
        ["skin.melon"] = "Melon",
        ["skin.lava"] = "Lava",
        ["skin.neon"] = "Neon",
        ["skin.gold"] = "Gold",
        ["skin.galaxy"] = "Galaxy",
        // medal
        ["medal.author"] = "Author",
        ["medal.gold"] = "Gold",
        ["medal.silver"] = "Silver",
        ["medal.bronze"] = "Bronze",
        ["medal.times"] = "{authorMedal} {author} · {goldMedal} {gold} · {silverMedal} {silver} · {bronzeMedal} {bronze}",
        // editorMsg
        ["editorMsg.noPieceToReplace"] = "There is no piece there to replace.",
        ["editorMsg.alreadyThat"] = "That piece is {piece} already.",
        ["editorMsg.replaceStep"] = "Replace with {piece}",
        ["editorMsg.replaced"] = "Piece {index} is now {piece}.{stars}",
        ["editorMsg.noLevel"] = "The file has no level {level}.",
        ["editorMsg.noPieceThere"] = "There is no piece there.",
        ["editorMsg.putInStep"] = "Put in {piece}",
        ["editorMsg.putIn"] = "{piece} put in as piece {index}.{stars}",
        ["editorMsg.placed"] = "{piece} placed as piece {index}.{stars}",
        ["editorMsg.noPieceToTakeOut"] = "There is no piece there to take out.",
        ["editorMsg.minPieces"] = "A level keeps at least {count} pieces: a code line of fewer is read as something else.",
        ["editorMsg.takeOutStep"] = "Take out {piece}",
        ["editorMsg.takenOut"] = "{piece} taken out.{stars}",
        ["editorMsg.noStarOn"] = "{piece} takes no star: a star goes over a plain piece, where the ball can reach it.",
        ["editorMsg.starsKeepLines"] = "A level of more than {count} pieces keeps its lines: its stars stay where its spacing puts them.",
        ["editorMsg.noCutPutsStar"] = "No cut of this level's pieces into code lines puts a star over piece {index}: move a piece or two and try again.",
        ["editorMsg.everyCutPutsStar"] = "Every cut of this level's pieces into code lines puts a star over piece {index}.",
        ["editorMsg.starOnlyWithAnother"] = "The lines can put a star over piece {index} only with another star over a piece that takes none: move a piece or two and try again.",
        ["editorMsg.starOffOnlyBy"] = "The lines can take the star off piece {index} only by putting one over a piece that takes none.",
        ["editorMsg.starOnStep"] = "Star on",
        ["editorMsg.starOffStep"] = "Star off",
        ["editorMsg.starOn"] = "Star over piece {index}.{stars}",
        ["editorMsg.starOff"] = "No star over piece {index}.{stars}",
        ["editorMsg.addLevelStep"] = "Add level {level}",
        ["editorMsg.levelAdded"] = "Level {level} added: a start, straights and the goal, with its {stars} stars.",
        ["editorMsg.oneLevelKept"] = "A file keeps at least one level.",
        ["editorMsg.onlyLastLevel"] = "Only the last level can be taken away: the ones after it would change number, and their stars with it.",
        ["editorMsg.takeAwayStep"] = "Take away level {level}",
        ["editorMsg.takenAway"] = "Level {level} taken away.",
        ["editorMsg.nothingToUndo"] = "Nothing to undo.",
        ["editorMsg.undone"] = "Undone: {step}.",
        ["editorMsg.nothingToRedo"] = "Nothing to redo.",
        ["editorMsg.redone"] = "Redone: {step}.",
        ["editorMsg.layStep"] = "Lay level {level}",
        ["editorMsg.laid"] = "Level {level}'s first pieces laid: a start, straights and the goal.",
        ["editorMsg.starMoved"] = " The star over piece {from} moved to piece {to}.",
        ["editorMsg.starsNote"] = " Stars: {stars}.",
        ["editorMsg.starsGone.one"] = "no star over piece {pieces} now",
        ["editorMsg.starsGone.other"] = "no star over pieces {pieces} now",
        ["editorMsg.starsCome.one"] = "a star over piece {pieces}",
        ["editorMsg.starsCome.other"] = "a star over pieces {pieces}",
        ["editorMsg.pieceByCode"] = "piece {code}",
        ["editorMsg.thatToken"] = "that token",
        ["editorMsg.needsName"] = "The file needs a name first.",
        ["editorMsg.finishedFromPiece"] = "Finished from piece {piece} in {time}. Only a run from the start validates the level.",
        ["editorMsg.finishedNotValidated"] = "Finished in {time}, but level {level} is not validated: {why}",
        ["editorMsg.finishedOtherLevel"] = "Finished in {time}, but the run is not of level {level} as it stands, so it does not validate it.",
        ["editorMsg.staysValidated"] = "Finished in {time}. Level {level} stays validated with your faster run, {author}.",
        ["editorMsg.levelValidatedLine"] = "Level {level} validated: {medals}.",
        ["editorMsg.saveToKeep"] = "Save the file to keep it.",
        ["editorMsg.backFromTest"] = "Back from the test play.",
        ["editorMsg.backFromTestFrom"] = "Back from the test play from piece {piece}.",
        ["editorMsg.nameNeeded"] = "A file needs a name.",
        ["editorMsg.nameTooLong"] = "A name is at most {count} characters.",
        ["editorMsg.nameControl"] = "A name cannot hold control characters.",
        ["editorMsg.nameForbidden"] = "A name cannot hold \"{character}\".",
        ["editorMsg.nameDots"] = "A name cannot hold \"..\".",
        ["editorMsg.nameDotStart"] = "A name cannot start with a dot.",
        ["editorMsg.nameEnds"] = "A name cannot start or end with a space, or end with a dot.",
        ["editorMsg.nameBroken"] = "A name cannot hold a broken character.",
        ["editorMsg.nameDevice"] = "\"{name}\" is a name Windows keeps for a device.",
        ["editorMsg.noFolderToRead"] = "There is no data folder to read it from.",
        ["editorMsg.fileMissing"] = "{file} is not there.",
        ["editorMsg.fileTooLarge"] = "{file} is larger than a level file may be (8 MiB).",
        ["editorMsg.fileUnreadable"] = "{file} cannot be read: {reason}",
        ["editorMsg.noFolderToSaveWhy"] = "There is no data folder to save in ({why}).",
        ["editorMsg.noFolderToSave"] = "There is no data folder to save in.",
        ["editorMsg.cannotTakeAway"] = "{file} cannot be taken away: {reason}",
        ["editorMsg.couldNotSave"] = "{file} could not be saved: {reason}",
        ["editorMsg.whyErrors.one"] = "the file has {count} error",
        ["editorMsg.whyErrors.other"] = "the file has {count} errors",
        ["editorMsg.whyFirst"] = " ({problem}).",
        ["editorMsg.whyWarning"] = "the level has a warning ({problem}).",
        ["editorMsg.whyNoPieces"] = "the level has no pieces.",
        ["editorMsg.emptyFile"] = "An empty file. Press {place} to lay its first level, or pick a piece first.",
        ["editorMsg.opening"] = "{title}: level {level}. Walk the track with {back} and {on}.",
        ["editorMsg.level"] = "Level {level}.",
        // playground
        ["playground.title"] = "Playground",
        ["playground.menu"] = "MENU",
        ["playground.legend"] = "<b>The field</b>\nNorth: slopes of <color=#3A9C8E>20</color>, <color=#C98A12>40</color> and <color=#D04A3A>60</color> degrees\nEast: stairs  \u00b7  West: crevasse\nSouth: crest  \u00b7  South-east: chimney\nPillars around the start",
        ["playground.cameraButton"] = "4  CAMERA: {camera}",
        ["playground.modeLine"] = "{player}  \u00b7  {camera} camera",
        ["playground.sphereButton"] = "1  SPHERE",
        ["playground.walkerButton"] = "2  WALKER",
        ["playground.ballButton"] = "3  BALL",
        ["playground.sphere"] = "Sphere",
        ["playground.walker"] = "Walker",
        ["playground.ball"] = "Velocity ball",
        ["playground.orbit"] = "Orbit",
        ["playground.orbitRigid"] = "Orbit (rigid)",
        ["playground.offset"] = "Offset",
        ["playground.pinned"] = "Pinned",
        ["playground.chase"] = "Chase",
        ["playground.swipe"] = "Swipe",
        ["playground.walkKeys"] = "WASD walk  ·  drag the right on-screen stick to turn  ·  P: walk with the left one",
        ["playground.walkSticks"] = "drag the on-screen sticks: left walks, right turns  ·  P: walk with WASD",
        ["playground.ballRoll"] = "WASD or the stick roll",
        ["playground.sphereRoll"] = "WASD roll  ·  Space jump (one more in the air, and off walls)",
        ["playground.orbitLook"] = "  ·  Q/E or IJKL turn the camera",
        ["playground.offsetLook"] = "  ·  Left/Right arrows slide the camera",
        ["playground.swipeLook"] = "  ·  drag to look around",
        ["playground.hintLine"] = "{move}{look}  ·  Tab: buttons  ·  Esc: pause",
        // online
        ["online.playOnline"] = "PLAY ONLINE",
        ["online.onlineLine"] = "World boards of runs the server plays again itself, and tracks players share.",
        ["online.server"] = "SERVER",
        ["online.serverHint"] = "none (for example 127.0.0.1:5280)",
        ["online.name"] = "NAME",
        ["online.nameHint"] = "3 to 20 letters, digits, spaces, _ - .",
        ["online.startOne"] = "A server of your own: dotnet run --project src/Rollstar.Board (it serves on 127.0.0.1:5280).",
        ["online.world"] = "WORLD",
        ["online.yours"] = "YOURS",
        ["online.off"] = "Online is off",
        ["online.offLine"] = "Turn it on in Settings, Online, to see the world's times.",
        ["online.level"] = "LEVEL {level}",
        ["online.sharedTracks"] = "SHARED TRACKS",
        ["online.search"] = "SEARCH",
        ["online.play"] = "PLAY",
        ["online.shareYoursAs"] = "SHARE YOURS AS",
        ["online.share"] = "SHARE",
        ["online.shippedLevels"] = "SHIPPED LEVELS",
        ["online.onlineSettings"] = "ONLINE SETTINGS",
        ["online.tracks"] = "TRACKS",
        ["online.searchHint"] = "Search tracks by name",
        ["online.shareNameHint"] = "a name for your track",
        ["online.notRaced"] = "{name}'s run is of another game or level version: not raced",
        ["online.ghost"] = "GHOST: {name}  {time}",
        ["online.uploadsWait.one"] = "{count} upload waits to go.",
        ["online.uploadsWait.other"] = "{count} uploads wait to go.",
        ["online.sent"] = "Sent to the server, which plays your runs again...",
        ["online.notShared"] = "Not shared: {problem}.",
        ["online.notSharedShort"] = "Not shared: {problem}",
        ["online.trackLevels.one"] = "{count} level",
        ["online.trackLevels.other"] = "{count} levels",
        ["online.by"] = "by {author}  ·  {levels}",
        ["online.page"] = "{first}-{last} of {total}",
        ["online.players.one"] = "{count} player",
        ["online.players.other"] = "{count} players",
        ["online.notRanked"] = "not ranked",
        ["online.listed"] = "\"{name}\" is listed: others can play it now.",
        ["online.pending"] = "The server is playing your runs again...",
        ["online.waitingToGo"] = "Waiting to go to the server...",
        ["online.saveFirst"] = "Save the file first: a track is shared as it is saved, every level validated.",
        // onlineStatus
        ["onlineStatus.notTaken"] = "Not taken: {problem}.",
        ["onlineStatus.getting"] = "Getting \"{name}\"...",
        ["onlineStatus.couldNotBeHad"] = "\"{name}\" could not be had: {why}.",
        ["onlineStatus.tracksOff"] = "Online is off: turn it on in Settings, Online, to find tracks.",
        ["onlineStatus.noServerYet"] = "Online has no server address yet.",
        ["onlineStatus.noDataFolder"] = "The data folder cannot be used.",
        ["onlineStatus.unreachable"] = "The server cannot be reached.",
        ["onlineStatus.tracksNotHad"] = "The tracks could not be had: {problem}.",
        ["onlineStatus.gettingTracks"] = "Getting the tracks...",
        ["onlineStatus.noTrackNamed"] = "No track's name holds \"{query}\".",
        ["onlineStatus.noTracksYet"] = "No tracks are shared yet.",
        ["onlineStatus.tracksNamed"] = "Tracks whose name holds \"{query}\".",
        ["onlineStatus.newestFirst"] = "Newest first. Play one: its levels open on the level select.",
        ["onlineStatus.gettingRunToRace"] = "Getting {name}'s run to race...",
        ["onlineStatus.gettingRun"] = "Getting {name}'s run...",
        ["onlineStatus.runNotHad"] = "That run could not be had: {why}.",
        ["onlineStatus.boardsOff"] = "Online is off: your times stay yours.",
        ["onlineStatus.noPlayerKey"] = "The data folder cannot be used: no player key.",
        ["onlineStatus.nameTakenHere"] = "Your name is taken on this server: choose another in Settings, Online.",
        ["onlineStatus.chooseNameToRank"] = "Choose a name in Settings, Online, to be ranked.",
        ["onlineStatus.lookingUpFile"] = "Looking up the level file...",
        ["onlineStatus.fileNotOnBoards"] = "This level file is not on the boards.",
        ["onlineStatus.gettingBoard"] = "Getting the board...",
        ["onlineStatus.otherVersion"] = "This server has another version of the levels.",
        ["onlineStatus.notASharedTrack"] = "This level file is not a shared track here.",
        ["onlineStatus.serverBusy"] = "The server is busy: the board comes in a moment.",
        ["onlineStatus.boardNotHad"] = "The board could not be had ({problem}).",
        ["onlineStatus.noRunsYet"] = "No runs yet: finish the level to be first.",
        ["onlineStatus.watchOrRace"] = "Watch a run, or race it as your ghost.",
        ["onlineStatus.runOnItsWay"] = "Your run is on its way to the board...",
        ["onlineStatus.checkingRun"] = "The server is checking your run...",
        ["onlineStatus.runRanked"] = "Your run is verified: #{rank} on the board.",
        ["onlineStatus.runBestStands"] = "Your run is verified; your best stands.",
        ["onlineStatus.runNotRanked"] = "Not ranked: {why}",
        ["onlineStatus.runNotSent"] = "Not sent: {why}",
        ["onlineStatus.offlineNote"] = "Offline: your runs wait here and go when the server is back.",
        ["onlineStatus.stateOff"] = "Offline. Turn it on to rank your runs on a board server's world boards.",
        ["onlineStatus.stateNoServer"] = "Give the address of a board server.",
        ["onlineStatus.stateNoDataFolder"] = "The data folder cannot be used, so no player key can be kept.",
        ["onlineStatus.stateConnecting"] = "Reaching {server}...",
        ["onlineStatus.stateNameRefused"] = "The server did not take the name: {problem}.",
        ["onlineStatus.stateNeedsName"] = "Choose the name your times go by.",
        ["onlineStatus.stateNameTaken"] = "Another player goes by that name on {server}: choose another.",
        ["onlineStatus.stateOnline"] = "Online as {name} on {server}.",
        ["onlineStatus.stateUnreachable"] = "Cannot reach {server}: runs wait here and go when it is back.",
        // onlineReason
        ["onlineReason.notReachedYet"] = "the server is not reached yet",
        ["onlineReason.boardsOff"] = "the boards are off",
        ["onlineReason.unreachable"] = "the server cannot be reached",
        ["onlineReason.noSuchRun"] = "the server has no such run",
        ["onlineReason.replayUnreadable"] = "the run's replay cannot be read: {problem}",
        ["onlineReason.noSuchTrack"] = "the server has no such track",
        ["onlineReason.otherFile"] = "the server sent another file than the track it lists",
        ["onlineReason.noAnswer"] = "no answer",
        ["onlineReason.notQueued"] = "it could not be queued",
        ["onlineReason.refused"] = "refused",
        ["onlineReason.fileChanged"] = "the level file has changed since it was read",
        ["onlineReason.runTooLong"] = "a run longer than {time} is kept in no replay file",
        ["onlineReason.status"] = "status {status}",
        ["onlineReason.noDataFolder"] = "the data folder cannot be used",
        ["onlineReason.levelCount"] = "a track has 1 to {max} levels",
        ["onlineReason.fileTooLarge"] = "a track's level file is at most {size} KiB",
        ["onlineReason.fileUnreadable"] = "the level file cannot be read: {reason}",
        ["onlineReason.notValidated"] = "level {level} is not validated as it stands: finish it from the start in the editor's test play, then save",
        ["onlineReason.runMissing"] = "the validating run of level {level} is missing: validate the level again",
        ["onlineReason.runOfOtherLevel"] = "the validating run of level {level} is of another level: validate the level again",
        ["onlineReason.runUnreadable"] = "the validating run of level {level} cannot be read: {problem}",
        ["onlineReason.turnOnFirst"] = "turn Online on first, with a server",
        ["onlineReason.fileNotKnown"] = "the level file is not known",
        ["onlineReason.fileCannotBeRead"] = "the level file cannot be read",
        ["onlineReason.noBoard"] = "level {level} of this file is not validated, so it has no board",
        ["onlineReason.noDataFolderForTrack"] = "The data folder cannot be used, so no track can be kept.",
        ["onlineReason.noFileName"] = "The track has no name a file can have.",
        ["onlineReason.trackGone"] = "\"{name}\" is not in {folder}/ any more.",
        ["onlineReason.trackFaulty"] = "\"{name}\" cannot be played here: {problems}.",
        ["onlineReason.trackNotKept"] = "\"{name}\" could not be kept: {problem}",
        // stats
        ["stats.frame"] = "frame {average} ms ({fps} fps), worst {worst} ms",
        ["stats.update"] = "update {update} ms, draw {draw} ms",
        ["stats.drawCalls"] = "draw calls {calls}, triangles {triangles}",
        ["stats.batches"] = "static batches {batches}, shadow passes {shadows}, UI elements {elements}",
        ["stats.allocated"] = "allocated {bytes} B/frame, GC {gen0}/{gen1}/{gen2} (gen 0/1/2)",
        ["stats.window"] = "window {width}x{height}",
        // levelCheck
        ["levelCheck.kindPieceCodeFormat"] = "piece codes that are not integers",
        ["levelCheck.kindPieceCodeIndex"] = "piece codes outside the piece library",
        ["levelCheck.kindHeaderFormat"] = "level headers whose number is not an integer",
        ["levelCheck.kindTotalFormat"] = "total-level lines whose number is not an integer",
        ["levelCheck.kindShortLine"] = "lines of 1 to 3 codes inside a block",
        ["levelCheck.kindEmptyBlock"] = "blocks that end before any code line",
        ["levelCheck.kindNoEndMarker"] = "levels without an end marker",
        ["levelCheck.kindBuildStop"] = "builds that stop on an error",
        ["levelCheck.kindMissingStars"] = "levels that place fewer stars than they count",
        ["levelCheck.kindHazardFloor"] = "levels that go below or leave the hazard floor",
        ["levelCheck.kindSecondHeader"] = "second headers of a level",
        ["levelCheck.kindOutsideBlock"] = "code lines outside any level's block",
        ["levelCheck.kindTotalMismatch"] = "total-level lines that do not match the file",
        ["levelCheck.kindNoGoal"] = "levels that do not end with the goal piece",
        ["levelCheck.kindStarOverPiece"] = "stars over a piece that is not a plain straight",
        ["levelCheck.kindCrowded"] = "levels whose track crowds itself",
        ["levelCheck.kindTooManyPieces"] = "levels with more pieces than a level may place",
        ["levelCheck.kindNoLevel"] = "files without a level",
        ["levelCheck.emptyToken"] = "an empty token",
        ["levelCheck.quotedToken"] = "\"{token}\"",
        ["levelCheck.emptyTokenHint"] = " (a doubled, leading or trailing space)",
        ["levelCheck.formatError"] = "format error: {what} is {shown}{hint}, not an integer; the build stops here",
        ["levelCheck.inBlock"] = "inside level {level}'s block (line {line})",
        ["levelCheck.oneCode"] = "a line of 1 code {inBlock} is read as an end marker: it is not built and it ends the block",
        ["levelCheck.emptyBlock"] = "level {level}'s block ends here before any code line: the level is built empty",
        ["levelCheck.twoCodes"] = "a line of 2 codes {inBlock} is read as a level header: it is not built",
        ["levelCheck.headerNumber"] = "the level number of a header",
        ["levelCheck.noEndMarkerHeader"] = "level {level} has no end marker: its block runs on past the header at line {line}",
        ["levelCheck.secondHeader"] = "level {level} has a second header (the first is at line {first}); building it runs both blocks and adds its number to the star count twice",
        ["levelCheck.threeCodes"] = "a line of 3 codes {inBlock} is read as a total-level line: it is not built",
        ["levelCheck.totalNumber"] = "the number of a total-level line",
        ["levelCheck.pieceCode"] = "a piece code",
        ["levelCheck.indexError"] = "index error: piece code {code} is outside the piece library (codes 1 to {size}); the build stops here",
        ["levelCheck.outsideBlock"] = "a code line outside any level's block is never built",
        ["levelCheck.noEndMarkerEnd"] = "level {level} has no end marker: its block runs to the end of the file",
        ["levelCheck.noLevel"] = "the file has no level: no line is a level header (\"level N\"), so there is nothing to play",
        ["levelCheck.totalMismatch"] = "the total-level line says {value} levels but the file has {count}",
        ["levelCheck.buildStop"] = "level {level}: {message}; the build stops here",
        ["levelCheck.noCodeLine"] = "it has no code line",
        ["levelCheck.starsPastEnd"] = "its {codes} codes are a multiple of {total}: the last star would fall past the end",
        ["levelCheck.linesTooShort"] = "its code lines are too short for the spacing",
        ["levelCheck.missingStars"] = "level {level} places {stars} of its {total} stars ({why})",
        ["levelCheck.noGoal"] = "level {level} does not end with the goal piece (code {goal})",
        ["levelCheck.tooManyPieces"] = "level {level} places {count} pieces; a level may place at most {most}",
        ["levelCheck.starOverPiece"] = "level {level}: a star stands over piece {code} ({name}), not over a plain straight",
        ["levelCheck.padInRide"] = "a catch pad of one lies in the other's riding space",
        ["levelCheck.overlaps"] = "the track overlaps itself",
        ["levelCheck.moreCrowd"] = "; {count} more pieces of this level crowd the track",
        ["levelCheck.crowded"] = "level {level}: piece {code} here crowds piece {other} at line {line}, token {token}: {how} (keep laps apart, or at least 3 step-downs below each other){more}",
        ["levelCheck.belowFloor"] = "level {level} goes below the hazard floor: piece {code} at height {height} (its catch pad reaches the floor's top at {top}; keep pieces above {lowest})",
        ["levelCheck.leavesFloor"] = "level {level} leaves the hazard floor: piece {code} at ({x}, {z}) is more than {reach} from the origin",
        // adverts
        ["adverts.banner"] = "Advert",
        ["adverts.bannerMore"] = "Click to learn more",
        ["adverts.interstitial"] = "Advert",
        ["adverts.bannerPage"] = "The advertiser's page",
        ["adverts.rewarded"] = "Rewarded advert",
        ["adverts.interstitialLine"] = "The game carries on when you close this advert.",
        ["adverts.bannerPageLine"] = "Close this page to return to the game.",
        ["adverts.rewardEarned"] = "Reward earned! Close the advert to collect it.",
        ["adverts.closeHint"] = "Press Esc or Enter to close",
        ["adverts.closeEarlyHint"] = "Press Esc or Enter to close (closed now, it pays nothing)",
        ["adverts.close"] = "×",
        ["adverts.rewardCountdown"] = "Watch to the end for your reward: {seconds} s",
    };

    /// <summary>The table every text is read from: English (the place a translation would be swapped in).</summary>
    static IReadOnlyDictionary<string, string> Table => English;

    /// <summary>The text of an id; an id the table lacks reads as itself, so a missing text shows, never throws.</summary>
    public static string Get(string id) => Table.TryGetValue(id, out var text) ? text : id;

    /// <summary>The text of an id with its named parts filled in ("{file}" by the value named "file"), numbers in
    /// the invariant culture.</summary>
    public static string Format(string id, params (string Name, object Value)[] parts)
    {
        string text = Get(id);
        if (parts.Length == 0) return text;
        // One pass over the text: a part's value is never read for parts again, whatever braces it holds.
        var filled = new StringBuilder(text.Length + 32);
        int at = 0;
        while (at < text.Length)
        {
            int open = text.IndexOf('{', at), close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0)
            {
                filled.Append(text, at, text.Length - at);
                break;
            }

            filled.Append(text, at, open - at);
            string name = text[(open + 1)..close];
            int part = Array.FindIndex(parts, p => p.Name == name);
            if (part >= 0) filled.Append(Convert.ToString(parts[part].Value, CultureInfo.InvariantCulture));
            else filled.Append(text, open, close - open + 1);
            at = close + 1;
        }

        return filled.ToString();
    }

    /// <summary>The form of an id for a count ("1 error", "4 errors"): the id then ".one" for 1, ".other" for any
    /// other count, with "{count}" filled in.</summary>
    public static string Count(string id, int count, params (string Name, object Value)[] parts)
        => Format(id + (count == 1 ? ".one" : ".other"), [("count", count), .. parts]);

    /// <summary>The main menu's title bar, mode row and notices.</summary>
    public static partial class Menu
    {
        /// <summary>ROLLSTAR</summary>
        public static string Title => Get("menu.title");
        /// <summary>SETTINGS</summary>
        public static string Settings => Get("menu.settings");
        /// <summary>QUIT</summary>
        public static string Quit => Get("menu.quit");
        /// <summary>SHOP</summary>
        public static string Shop => Get("menu.shop");
        /// <summary>RUNNER</summary>
        public static string Runner => Get("menu.runner");
        /// <summary>PLAYGROUND</summary>
        public static string Playground => Get("menu.playground");
        /// <summary>CREATE</summary>
        public static string Create => Get("menu.create");
        /// <summary>+20$  AD</summary>
        public static string WatchAd => Get("menu.watchAd");
        /// <summary>SELECT LEVEL</summary>
        public static string SelectLevel => Get("menu.selectLevel");
        /// <summary>Shipped levels</summary>
        public static string ShippedLevels => Get("menu.shippedLevels");
        /// <summary>YOUR SAVE</summary>
        public static string YourSave => Get("menu.yourSave");
        /// <summary>OK</summary>
        public static string Ok => Get("menu.ok");
        /// <summary>LOADING</summary>
        public static string Loading => Get("menu.loading");
        /// <summary>Collect every star on the way for a three-star run!</summary>
        public static string LoadingTip => Get("menu.loadingTip");
    }

    /// <summary>The ball shop.</summary>
    public static partial class Shop
    {
        /// <summary>BACK</summary>
        public static string Back => Get("shop.back");
        /// <summary>BALL SHOP</summary>
        public static string Title => Get("shop.title");
        /// <summary>BUY</summary>
        public static string Buy => Get("shop.buy");
        /// <summary>SELECT</summary>
        public static string Select => Get("shop.select");
        /// <summary>SELECTED</summary>
        public static string Selected => Get("shop.selected");
        /// <summary>Earn money by finishing levels and watching adverts.</summary>
        public static string Hint => Get("shop.hint");
    }

    /// <summary>The settings' General page and what every page shares.</summary>
    public static partial class Settings
    {
        /// <summary>SETTINGS</summary>
        public static string Title => Get("settings.title");
        /// <summary>GENERAL</summary>
        public static string General => Get("settings.general");
        /// <summary>CONTROLS</summary>
        public static string Controls => Get("settings.controls");
        /// <summary>DISPLAY</summary>
        public static string Display => Get("settings.display");
        /// <summary>ACCESS</summary>
        public static string Access => Get("settings.access");
        /// <summary>RACE</summary>
        public static string Race => Get("settings.race");
        /// <summary>EDITOR</summary>
        public static string Editor => Get("settings.editor");
        /// <summary>"ONLINE"</summary>
        public static string Online => Get("settings.online");
        /// <summary>MUSIC</summary>
        public static string Music => Get("settings.music");
        /// <summary>EFFECTS</summary>
        public static string Effects => Get("settings.effects");
        /// <summary>GRAPHICS</summary>
        public static string Graphics => Get("settings.graphics");
        /// <summary>CAMERA FOLLOWS THE TRACK</summary>
        public static string CameraFollows => Get("settings.cameraFollows");
        /// <summary>GHOST OF YOUR BEST RUN</summary>
        public static string Ghost => Get("settings.ghost");
        /// <summary>DONE</summary>
        public static string Done => Get("settings.done");
        /// <summary>OFF</summary>
        public static string Off => Get("settings.off");
        /// <summary>RESET DEFAULTS</summary>
        public static string ResetDefaults => Get("settings.resetDefaults");
        /// <summary>CAMERA SPEED</summary>
        public static string CameraSpeed => Get("settings.cameraSpeed");
        /// <summary>INVERT UP AND DOWN</summary>
        public static string InvertPitch => Get("settings.invertPitch");
    }

    /// <summary>The settings' Race page.</summary>
    public static partial class Race
    {
        /// <summary>RUN CLOCK AND SPLITS</summary>
        public static string RunClock => Get("race.runClock");
        /// <summary>GHOST ROLLS</summary>
        public static string GhostRolls => Get("race.ghostRolls");
        /// <summary>YOUR BEST</summary>
        public static string YourBest => Get("race.yourBest");
        /// <summary>MEDAL RUN</summary>
        public static string MedalRun => Get("race.medalRun");
        /// <summary>The medal run is the run that set the level's author time.</summary>
        public static string Note => Get("race.note");
    }

    /// <summary>The settings' Display page.</summary>
    public static partial class Display
    {
        /// <summary>WINDOW</summary>
        public static string Window => Get("display.window");
        /// <summary>FULL SCREEN (F11)</summary>
        public static string FullScreen => Get("display.fullScreen");
        /// <summary>VSYNC</summary>
        public static string VSync => Get("display.vsync");
        /// <summary>FRAME CAP</summary>
        public static string FrameCap => Get("display.frameCap");
        /// <summary>UI SCALE</summary>
        public static string UiScale => Get("display.uiScale");
        /// <summary>FIELD OF VIEW</summary>
        public static string FieldOfView => Get("display.fieldOfView");
    }

    /// <summary>The settings' Access page.</summary>
    public static partial class Access
    {
        /// <summary>COLOUR-BLIND-SAFE LOOK</summary>
        public static string ColourSafe => Get("access.colourSafe");
        /// <summary>Hazards wear black and white stripes, stars a white ring, the ghost dots.</summary>
        public static string ColourSafeLine => Get("access.colourSafeLine");
        /// <summary>REDUCE MOTION</summary>
        public static string ReduceMotion => Get("access.reduceMotion");
        /// <summary>Stars and menus keep still; the menu camera cuts instead of gliding.</summary>
        public static string ReduceMotionLine => Get("access.reduceMotionLine");
        /// <summary>LARGER TEXT</summary>
        public static string LargerText => Get("access.largerText");
        /// <summary>Text is drawn a size larger wherever it fits.</summary>
        public static string LargerTextLine => Get("access.largerTextLine");
    }

    /// <summary>The card that asks before the game closes.</summary>
    public static partial class QuitCard
    {
        /// <summary>QUIT ROLLSTAR?</summary>
        public static string Title => Get("quit.title");
        /// <summary>Everything you have earned is kept.</summary>
        public static string Line => Get("quit.line");
        /// <summary>STAY</summary>
        public static string Stay => Get("quit.stay");
        /// <summary>QUIT</summary>
        public static string Quit => Get("quit.quit");
    }

    /// <summary>The problems panel of a player's level file.</summary>
    public static partial class LevelFile
    {
        /// <summary>YOUR LEVEL FILE</summary>
        public static string Title => Get("levelFile.title");
        /// <summary>Mend the file and press CHECK AGAIN, or play the shipped levels.</summary>
        public static string MenuHint => Get("levelFile.menuHint");
        /// <summary>You are playing the level as it was before that save. Save the mended file to build it again.</summary>
        public static string SaveHint => Get("levelFile.saveHint");
        /// <summary>You are playing the shipped level instead.</summary>
        public static string ShippedHint => Get("levelFile.shippedHint");
        /// <summary>KEEP PLAYING</summary>
        public static string KeepPlaying => Get("levelFile.keepPlaying");
        /// <summary>SHIPPED LEVELS</summary>
        public static string ShippedLevels => Get("levelFile.shippedLevels");
        /// <summary>CHECK AGAIN</summary>
        public static string CheckAgain => Get("levelFile.checkAgain");
    }

    /// <summary>The play scene's cards, bars and HUD.</summary>
    public static partial class Play
    {
        /// <summary>PAUSED</summary>
        public static string Paused => Get("play.paused");
        /// <summary>RESUME</summary>
        public static string Resume => Get("play.resume");
        /// <summary>RESTART</summary>
        public static string Restart => Get("play.restart");
        /// <summary>MAIN MENU</summary>
        public static string MainMenu => Get("play.mainMenu");
        /// <summary>QUIT</summary>
        public static string Quit => Get("play.quit");
        /// <summary>LEVEL COMPLETE!</summary>
        public static string LevelComplete => Get("play.levelComplete");
        /// <summary>NEXT</summary>
        public static string Next => Get("play.next");
        /// <summary>RETRY</summary>
        public static string Retry => Get("play.retry");
        /// <summary>MENU</summary>
        public static string Menu => Get("play.menu");
        /// <summary>WATCH</summary>
        public static string Watch => Get("play.watch");
        /// <summary>YOUR PATH</summary>
        public static string YourPath => Get("play.yourPath");
        /// <summary>New best!</summary>
        public static string NewBest => Get("play.newBest");
        /// <summary>The level-complete card's time before a run has set it.</summary>
        public static string TimeAtStart => Get("play.timeAtStart");
        /// <summary>The level-complete card's best time before a run has set it.</summary>
        public static string BestAtStart => Get("play.bestAtStart");
        /// <summary>The run clock's best time before the level's records are read.</summary>
        public static string ClockBestAtStart => Get("play.clockBestAtStart");
        /// <summary>COMING SOON</summary>
        public static string ComingSoon => Get("play.comingSoon");
        /// <summary>New levels are on the way!</summary>
        public static string ComingSoonLine => Get("play.comingSoonLine");
        /// <summary>CONTROLS</summary>
        public static string Controls => Get("play.controls");
        /// <summary>Press anything to play</summary>
        public static string Dismiss => Get("play.dismiss");
        /// <summary>Keyboard</summary>
        public static string Keyboard => Get("play.keyboard");
        /// <summary>Gamepad</summary>
        public static string Gamepad => Get("play.gamepad");
        /// <summary>Touch</summary>
        public static string Touch => Get("play.touch");
        /// <summary>REPLAY</summary>
        public static string Replay => Get("play.replay");
        /// <summary>PAUSE</summary>
        public static string Pause => Get("play.pause");
        /// <summary>BACK</summary>
        public static string Back => Get("play.back");
    }

    /// <summary>The runner mode's cards and buttons.</summary>
    public static partial class Runner
    {
        /// <summary>Click, or press Enter, to continue</summary>
        public static string Continue => Get("runner.continue");
        /// <summary>GAME OVER</summary>
        public static string GameOver => Get("runner.gameOver");
        /// <summary>Mind the timing and try again</summary>
        public static string GameOverLine => Get("runner.gameOverLine");
        /// <summary>LEVEL COMPLETED</summary>
        public static string Completed => Get("runner.completed");
        /// <summary>+30 points</summary>
        public static string CompletedLine => Get("runner.completedLine");
        /// <summary>START</summary>
        public static string Start => Get("runner.start");
        /// <summary>MENU</summary>
        public static string Menu => Get("runner.menu");
        /// <summary>QUIT</summary>
        public static string Quit => Get("runner.quit");
        /// <summary>SOUND: ON</summary>
        public static string SoundOn => Get("runner.soundOn");
        /// <summary>SOUND: OFF</summary>
        public static string SoundOff => Get("runner.soundOff");
        /// <summary>SCORE</summary>
        public static string Score => Get("runner.score");
    }

    /// <summary>The track editor, its menu, its dialogs and its test play.</summary>
    public static partial class Editor
    {
        /// <summary>EDITOR</summary>
        public static string Title => Get("editor.title");
        /// <summary>PIECES</summary>
        public static string Pieces => Get("editor.pieces");
        /// <summary>MAP</summary>
        public static string Map => Get("editor.map");
        /// <summary>NO PROBLEMS</summary>
        public static string NoProblems => Get("editor.noProblems");
        /// <summary>untitled</summary>
        public static string Untitled => Get("editor.untitled");
        /// <summary>+ LEVEL</summary>
        public static string NewLevel => Get("editor.newLevel");
        /// <summary>SAVE AS</summary>
        public static string SaveAs => Get("editor.saveAs");
        /// <summary>OPEN A FILE</summary>
        public static string OpenAFile => Get("editor.openAFile");
        /// <summary>SAVE</summary>
        public static string Save => Get("editor.save");
        /// <summary>CANCEL</summary>
        public static string Cancel => Get("editor.cancel");
        /// <summary>BACK</summary>
        public static string Back => Get("editor.back");
        /// <summary>SAVE FIRST</summary>
        public static string SaveFirst => Get("editor.saveFirst");
        /// <summary>GO ON</summary>
        public static string GoOn => Get("editor.goOn");
        /// <summary>TEST PLAY</summary>
        public static string TestPlay => Get("editor.testPlay");
        /// <summary>BACK TO EDITOR</summary>
        public static string BackToEditor => Get("editor.backToEditor");
        /// <summary>AGAIN</summary>
        public static string Again => Get("editor.again");
        /// <summary>"RESUME"</summary>
        public static string Resume => Get("editor.resume");
        /// <summary>"SAVE AS..."</summary>
        public static string SaveAsMore => Get("editor.saveAsMore");
        /// <summary>"OPEN..."</summary>
        public static string OpenMore => Get("editor.openMore");
        /// <summary>"NEW FILE"</summary>
        public static string NewFile => Get("editor.newFile");
        /// <summary>"NEW LEVEL"</summary>
        public static string MenuNewLevel => Get("editor.menuNewLevel");
        /// <summary>"TAKE AWAY LAST LEVEL"</summary>
        public static string TakeAwayLevel => Get("editor.takeAwayLevel");
        /// <summary>"MAIN MENU"</summary>
        public static string MainMenu => Get("editor.mainMenu");
        /// <summary>"SHARE ONLINE"</summary>
        public static string ShareOnline => Get("editor.shareOnline");
    }

    /// <summary>The playground's title and buttons.</summary>
    public static partial class Playground
    {
        /// <summary>Playground</summary>
        public static string Title => Get("playground.title");
        /// <summary>MENU</summary>
        public static string Menu => Get("playground.menu");
    }

    /// <summary>The desktop's stand-in adverts.</summary>
    public static partial class Adverts
    {
        /// <summary>Advert</summary>
        public static string Banner => Get("adverts.banner");
        /// <summary>Click to learn more</summary>
        public static string BannerMore => Get("adverts.bannerMore");
        /// <summary>Advert</summary>
        public static string Interstitial => Get("adverts.interstitial");
        /// <summary>The advertiser's page</summary>
        public static string BannerPage => Get("adverts.bannerPage");
        /// <summary>Rewarded advert</summary>
        public static string Rewarded => Get("adverts.rewarded");
        /// <summary>The game carries on when you close this advert.</summary>
        public static string InterstitialLine => Get("adverts.interstitialLine");
        /// <summary>Close this page to return to the game.</summary>
        public static string BannerPageLine => Get("adverts.bannerPageLine");
        /// <summary>Reward earned! Close the advert to collect it.</summary>
        public static string RewardEarned => Get("adverts.rewardEarned");
        /// <summary>Press Esc or Enter to close</summary>
        public static string CloseHint => Get("adverts.closeHint");
        /// <summary>Press Esc or Enter to close (closed now, it pays nothing)</summary>
        public static string CloseEarlyHint => Get("adverts.closeEarlyHint");
        /// <summary>×</summary>
        public static string Close => Get("adverts.close");
    }

    public static partial class Menu
    {
        /// <summary>"Levels of my-track.txt": the level select's line for a player's own level file.</summary>
        public static string LevelsOf(string file) => Format("menu.levelsOf", ("file", file));
        /// <summary>"Shipped levels (my-track.txt not used)": the shipped levels, after a player's file was refused.</summary>
        public static string ShippedLevelsInstead(string file) => Format("menu.shippedLevelsInstead", ("file", file));
    }

    public static partial class Shop
    {
        /// <summary>A press on a skin the money does not reach: how much more it takes.</summary>
        public static string TooDear(int more, string skin) => Format("shop.tooDear", ("more", more), ("skin", skin));
    }

    public static partial class Display
    {
        /// <summary>"1280 × 720".</summary>
        public static string Size(int width, int height) => Format("display.size", ("width", width), ("height", height));
        /// <summary>A frame cap's caption: its figure, or OFF for none.</summary>
        public static string Cap(int cap) => cap == 0 ? Settings.Off : cap.ToString(CultureInfo.InvariantCulture);
        /// <summary>"Now 1280 × 720", "Now full screen, 1920 × 1080".</summary>
        public static string Now(int width, int height, bool full)
            => Format(full ? "display.nowFullScreen" : "display.now", ("size", Size(width, height)));
    }

    public static partial class LevelFile
    {
        /// <summary>"4 errors", "4 errors and 2 warnings": only the kinds there are.</summary>
        static string Problems(int errors, int warnings)
        {
            string e = GameText.Count("levelFile.errors", errors);
            return warnings == 0 ? e : Format("levelFile.errorsAndWarnings", ("errors", e), ("warnings", GameText.Count("levelFile.warnings", warnings)));
        }

        /// <summary>What keeps a level file out, by its name and its errors and warnings: the whole file at the start
        /// (<paramref name="fromSave"/> false), or one save of it while a level of it plays. With no error the file
        /// could not be read at all.</summary>
        public static string Summary(string file, int errors, int warnings, bool fromSave) => (errors == 0, fromSave) switch
        {
            (true, false) => Format("levelFile.unreadable", ("file", file)),
            (true, true) => Format("levelFile.unreadableSave", ("file", file)),
            (false, false) => Format("levelFile.faulty", ("file", file), ("count", Problems(errors, warnings))),
            (false, true) => Format("levelFile.faultySave", ("file", file), ("count", Problems(errors, warnings))),
        };
    }

    public static partial class Runner
    {
        /// <summary>"Hold the mouse button or Space to roll - let go to stop", with the key bound to jump.</summary>
        public static string Hold(string key) => key.Length > 0 ? Format("runner.hold", ("key", key)) : Get("runner.holdMouse");
    }

    public static partial class Editor
    {
        /// <summary>The test play's bar: what is tested, and the key back to the editor (the pause key's name, or Pause).</summary>
        public static string TestBar(string what, string key) => Format("editor.testBar", ("what", what), ("key", key.Length > 0 ? key : Get("editor.pauseKey")));
    }

    public static partial class Playground
    {
        /// <summary>The legend of the field, top left (rich text).</summary>
        public static string Legend => Get("playground.legend");
        /// <summary>"4  CAMERA: ORBIT": the camera button with the camera chosen, in capitals.</summary>
        public static string CameraButton(string camera) => Format("playground.cameraButton", ("camera", camera.ToUpperInvariant()));
        /// <summary>"Sphere  ·  Orbit camera": the player and the camera chosen.</summary>
        public static string ModeLine(string player, string camera) => Format("playground.modeLine", ("player", player), ("camera", camera));
    }

    public static partial class Editor
    {
        /// <summary>"code 7", "code 1 · takes a star": a palette piece's code, and whether a star may sit on it.</summary>
        public static string PieceCode(int code, bool takesStar) => Format(takesStar ? "editor.pieceCodeWithStar" : "editor.pieceCode", ("code", code));
    }

    public static partial class Menu
    {
        /// <summary>"Level 3  ·  ": the level select's line of medal times, before the times.</summary>
        public static string MedalLine(int level, string times) => Format("menu.medalLine", ("level", level), ("times", times));
        /// <summary>"2 of these levels are validated: point at one for its medal times".</summary>
        public static string Validated(int count) => GameText.Count("menu.validated", count);
    }

    public static partial class Playground
    {
        /// <summary>The player buttons' captions, in the row's order (sphere, walker, ball).</summary>
        public static string[] PlayerButtons => [Get("playground.sphereButton"), Get("playground.walkerButton"), Get("playground.ballButton")];
        /// <summary>The players' names: "Sphere", "Walker", "Velocity ball".</summary>
        public static string Sphere => Get("playground.sphere");
        /// <summary>"Walker"</summary>
        public static string Walker => Get("playground.walker");
        /// <summary>"Velocity ball"</summary>
        public static string Ball => Get("playground.ball");
        /// <summary>The cameras' names.</summary>
        public static string Orbit => Get("playground.orbit");
        /// <summary>"Orbit (rigid)"</summary>
        public static string OrbitRigid => Get("playground.orbitRigid");
        /// <summary>"Offset"</summary>
        public static string Offset => Get("playground.offset");
        /// <summary>"Pinned"</summary>
        public static string Pinned => Get("playground.pinned");
        /// <summary>"Chase"</summary>
        public static string Chase => Get("playground.chase");
        /// <summary>"Swipe"</summary>
        public static string Swipe => Get("playground.swipe");
        /// <summary>How the walker walks with the keys.</summary>
        public static string WalkKeys => Get("playground.walkKeys");
        /// <summary>How the walker walks with the on-screen sticks.</summary>
        public static string WalkSticks => Get("playground.walkSticks");
        /// <summary>How the velocity ball rolls.</summary>
        public static string BallRoll => Get("playground.ballRoll");
        /// <summary>How the sphere rolls and jumps.</summary>
        public static string SphereRoll => Get("playground.sphereRoll");
        /// <summary>How the orbit cameras turn (starting with its separator).</summary>
        public static string OrbitLook => Get("playground.orbitLook");
        /// <summary>How the offset camera slides (starting with its separator).</summary>
        public static string OffsetLook => Get("playground.offsetLook");
        /// <summary>How the swipe camera looks (starting with its separator).</summary>
        public static string SwipeLook => Get("playground.swipeLook");
        /// <summary>The hint strip: how the player moves, how the camera turns, then the row and pause keys.</summary>
        public static string HintLine(string move, string look) => Format("playground.hintLine", ("move", move), ("look", look));
    }

    public static partial class Editor
    {
        /// <summary>The save dialog's line under the name.</summary>
        public static string NameHint => Get("editor.nameHint");
        /// <summary>The open dialog with no file to open.</summary>
        public static string NoOwnFile => Get("editor.noOwnFile");
        /// <summary>"The first 8 of 12 files, in name order."</summary>
        public static string FirstFiles(int shown, int count) => Format("editor.firstFiles", ("shown", shown), ("count", count));
        /// <summary>The file's title with the mark of changes not saved.</summary>
        public static string NotSaved(string title) => Format("editor.notSaved", ("title", title));
        /// <summary>The level title of a file with no level.</summary>
        public static string NoLevelYet => Get("editor.noLevelYet");
        /// <summary>"LEVEL 3  ·  2 OF 4".</summary>
        public static string LevelOf(int level, int at, int count) => Format("editor.levelOf", ("level", level), ("at", at), ("count", count));
        /// <summary>The cursor's line in a file with no level.</summary>
        public static string NoLevelYetLine => Get("editor.noLevelYetLine");
        /// <summary>"Level 3 has no pieces".</summary>
        public static string NoPieces(int level) => Format("editor.noPieces", ("level", level));
        /// <summary>The cursor's line: the piece, its name, where the file has it, whether it holds a star, the stars.</summary>
        public static string Cursor(int piece, int count, string name, int line, int token, bool star, int stars, int total)
            => Format("editor.cursor", ("piece", piece), ("count", count), ("name", name), ("line", line), ("token", token),
                ("star", star ? Get("editor.cursorStar") : ""), ("stars", stars), ("total", total));
        /// <summary>"PROBLEMS: 2 ERRORS AND 1 WARNING".</summary>
        public static string ProblemsTitle(int errors, int warnings) => Format("editor.problemsTitle", ("problems", Problems(errors, warnings).ToUpperInvariant()));

        /// <summary>"2 errors and 1 warning", "1 warning": the kinds there are (a file with none has warnings: "0 warnings").</summary>
        public static string Problems(int errors, int warnings)
        {
            string e = GameText.Count("editor.errors", errors), w = GameText.Count("editor.warnings", warnings);
            return errors > 0 && warnings > 0 ? Format("editor.errorsAndWarnings", ("errors", e), ("warnings", w)) : errors > 0 ? e : w;
        }

        /// <summary>The play buttons with nothing laid.</summary>
        public static string NothingToPlay => Get("editor.nothingToPlay");
        /// <summary>A test from a piece the builder does not reach.</summary>
        public static string BuilderDoesNotReach => Get("editor.builderDoesNotReach");
        /// <summary>"Saved as my-track.txt.", or with the problems the file still has.</summary>
        public static string SavedAs(string file, int errors, int warnings) => errors + warnings == 0
            ? Format("editor.savedAs", ("file", file))
            : Format("editor.savedWithProblems", ("file", file), ("problems", Problems(errors, warnings)));
        /// <summary>The confirm dialog's question before changes would be lost.</summary>
        public static string UnsavedChanges(string title) => Format("editor.unsavedChanges", ("title", title));
        /// <summary>"OPEN ANYWAY"</summary>
        public static string OpenAnyway => Get("editor.openAnyway");
        /// <summary>"NEW ANYWAY"</summary>
        public static string NewAnyway => Get("editor.newAnyway");
        /// <summary>"LEAVE ANYWAY"</summary>
        public static string LeaveAnyway => Get("editor.leaveAnyway");
        /// <summary>"Opened my-track.txt: 3 levels.", or with the problems the file has.</summary>
        public static string Opened(string file, int levels, int errors, int warnings) => errors + warnings == 0
            ? GameText.Count("editor.opened", levels, ("file", file))
            : GameText.Count("editor.openedWithProblems", levels, ("file", file), ("problems", Problems(errors, warnings)));
        /// <summary>A new file's message: the key that lays its first level.</summary>
        public static string NewFileMessage(string key) => Format("editor.newFileMessage", ("key", key));
        /// <summary>"... and 3 more": the problems past those listed.</summary>
        public static string MoreProblems(int more) => Format("editor.moreProblems", ("more", more));
        /// <summary>The problems card with none to list.</summary>
        public static string CheckFindsNothing => Get("editor.checkFindsNothing");
        /// <summary>"★ VALIDATED  ·  " and the level's medal times.</summary>
        public static string ValidatedLine(string medals) => Format("editor.validatedLine", ("medals", medals));
        /// <summary>A level changed since its validation.</summary>
        public static string ChangedSinceValidated => Get("editor.changedSinceValidated");
        /// <summary>A level never validated.</summary>
        public static string NotValidated => Get("editor.notValidated");
        /// <summary>The keys line's actions.</summary>
        public static string KeyCursor => Get("editor.keyCursor");
        /// <summary>"palette"</summary>
        public static string KeyPalette => Get("editor.keyPalette");
        /// <summary>"turn camera"</summary>
        public static string KeyTurnCamera => Get("editor.keyTurnCamera");
        /// <summary>"menu"</summary>
        public static string KeyMenu => Get("editor.keyMenu");
        /// <summary>"Q/E turn camera": an action's keys, then the action.</summary>
        public static string KeysLineAction(string keys, string what) => Format("editor.keysLineAction", ("keys", keys), ("what", what));
        /// <summary>The keys line's end on a pad.</summary>
        public static string PadButtons => Get("editor.padButtons");
        /// <summary>The keys line's end on the keyboard and mouse.</summary>
        public static string KeyButtons => Get("editor.keyButtons");
        /// <summary>The test play's card at the goal, after a run that validated the level.</summary>
        public static string LevelValidated(int level) => Format("editor.levelValidated", ("level", level));
        /// <summary>The test play's card at the goal: the run's time.</summary>
        public static string FinishedIn(string time) => Format("editor.finishedIn", ("time", time));
    }

    public static partial class Settings
    {
        /// <summary>A switch that is on.</summary>
        public static string On => Get("settings.on");
        /// <summary>The controls page's notice line while nothing has changed yet.</summary>
        public static string ControlsIdle => Get("settings.controlsIdle");
        /// <summary>The editor keys page's notice line while nothing has changed yet.</summary>
        public static string EditorKeysIdle => Get("settings.editorKeysIdle");
        /// <summary>After the reset button.</summary>
        public static string Reset => Get("settings.reset");
        /// <summary>"Press a key for Jump", "Press a pad button for Jump": the wait for a press.</summary>
        public static string Prompt(string action, bool pad) => Format(pad ? "settings.promptPad" : "settings.promptKey", ("action", action));
        /// <summary>The line under the prompt: how to cancel and clear.</summary>
        public static string PromptHint(bool pad) => Get(pad ? "settings.promptPadHint" : "settings.promptKeyHint");
        /// <summary>"Space moved from Jump to Pause.", with " Jump has no key now." when it was the action's last key.</summary>
        public static string KeyMoved(string key, string from, string to, bool noneLeft)
            => Format(noneLeft ? "settings.keyMovedNoneLeft" : "settings.keyMoved", ("key", key), ("from", from), ("to", to));
        /// <summary>"Jump: Space."</summary>
        public static string KeyBound(string action, string key) => Format("settings.keyBound", ("action", action), ("key", key));
        /// <summary>"Pad A moved from Jump to Pause. Jump has no pad button now."</summary>
        public static string PadMoved(string button, string from, string to) => Format("settings.padMoved", ("button", button), ("from", from), ("to", to));
        /// <summary>"Jump: pad A."</summary>
        public static string PadBound(string action, string button) => Format("settings.padBound", ("action", action), ("button", button));
        /// <summary>"Jump has no key now.": a slot cleared (0 the key, 1 the second key, 2 the pad button).</summary>
        public static string Cleared(string action, int slot)
            => Format(slot switch { 0 => "settings.keyCleared", 1 => "settings.secondKeyCleared", _ => "settings.padCleared" }, ("action", action));
        /// <summary>"Space is bound to both Jump and Pause: press one of them to change it."</summary>
        public static string Clash(string slot, string a, string b) => Format("settings.clash", ("slot", slot), ("a", a), ("b", b));
        /// <summary>"Pad A": a pad button named in a line.</summary>
        public static string PadSlot(string button) => Format("settings.padSlot", ("button", button));
    }

    public static partial class Play
    {
        /// <summary>"BEST 1:02.50": the run clock's best time.</summary>
        public static string ClockBest(string time) => Format("play.clockBest", ("time", time));
        /// <summary>"Time 1:02.50": the level-complete card's run.</summary>
        public static string Time(string time) => Format("play.time", ("time", time));
        /// <summary>"Best 1:02.50": the level-complete card's best.</summary>
        public static string Best(string time) => Format("play.best", ("time", time));
        /// <summary>The save button before the run is saved.</summary>
        public static string SaveReplay => Get("play.saveReplay");
        /// <summary>The save button once the run is saved.</summary>
        public static string Saved => Get("play.saved");
        /// <summary>The save button when the run could not be saved.</summary>
        public static string NotSaved => Get("play.notSaved");
        /// <summary>"REPLAY - LEVEL 3": the watch bar's title.</summary>
        public static string ReplayTitle(int level) => Format("play.replayTitle", ("level", level));
        /// <summary>"GRACE - LEVEL 3": the watch bar's title for another player's run.</summary>
        public static string ReplayTitleOf(string name, int level) => Format("play.replayTitleOf", ("name", name), ("level", level));
        /// <summary>The watch bar's notice of a replay that cannot be played here, and why.</summary>
        public static string NotReplayed(string problem) => Format("play.notReplayed", ("problem", problem));
        /// <summary>The watch bar's notice of a replay that does not reach the goal here.</summary>
        public static string Departs => Get("play.departs");
        /// <summary>The watch bar's pause button after the end: watch again.</summary>
        public static string Again => Get("play.again");
        /// <summary>The watch bar's pause button while paused.</summary>
        public static string PlayOn => Get("play.play");
        /// <summary>"Bronze at 1:44.40": the medal row's caption before a medal is won.</summary>
        public static string BronzeAt(string time) => Format("play.bronzeAt", ("time", time));
        /// <summary>"New medal: silver!"</summary>
        public static string NewMedal(string medal) => Format("play.newMedal", ("medal", medal.ToLowerInvariant()));
        /// <summary>"Silver medal"</summary>
        public static string Medal(string medal) => Format("play.medal", ("medal", medal));
        /// <summary>What the touch screen does; nothing on it can be bound.</summary>
        public static string TouchLine => Get("play.touchLine");
        /// <summary>The roll keys when they are the arrow keys.</summary>
        public static string Arrows => Get("play.arrows");
        /// <summary>"WASD move"</summary>
        public static string MoveKeys(string keys) => Format("play.moveKeys", ("keys", keys));
        /// <summary>"Space jump"</summary>
        public static string JumpKey(string key) => Format("play.jumpKey", ("key", key));
        /// <summary>"Q/E camera"</summary>
        public static string CameraKeys(string keys) => Format("play.cameraKeys", ("keys", keys));
        /// <summary>"Esc pause"</summary>
        public static string PauseKey(string key) => Format("play.pauseKey", ("key", key));
        /// <summary>"Left stick move"</summary>
        public static string PadMove => Get("play.padMove");
        /// <summary>"Right stick camera"</summary>
        public static string PadCamera => Get("play.padCamera");
        /// <summary>"Left Shift (pad LB)": the precision key and button, when both are bound.</summary>
        public static string PrecisionKeys(string key, string button) => Format("play.precisionKeys", ("key", key), ("button", button));
        /// <summary>Where to change the keys.</summary>
        public static string ChangeKeys => Get("play.changeKeys");
        /// <summary>"Hold Left Shift for fine steering - " and where to change the keys.</summary>
        public static string Precision(string keys) => Format("play.precision", ("keys", keys), ("change", ChangeKeys));
        /// <summary>What stands between the parts of a controls line.</summary>
        public static string LineSeparator => Get("play.lineSeparator");
    }

    public static partial class Settings
    {
        /// <summary>The controls pages' column headers: the key, the second key, the pad button.</summary>
        public static string[] ColumnHeaders => [Get("settings.columnKey"), Get("settings.columnSecondKey"), Get("settings.columnPad")];

        /// <summary>"Roll forward", "Jump", "Editor menu": an action as the controls pages and their messages name it.</summary>
        public static string Action(Control.ControlAction action) => Get(action switch
        {
            Control.ControlAction.RollForward => "action.rollForward",
            Control.ControlAction.RollBack => "action.rollBack",
            Control.ControlAction.RollLeft => "action.rollLeft",
            Control.ControlAction.RollRight => "action.rollRight",
            Control.ControlAction.Jump => "action.jump",
            Control.ControlAction.Precision => "action.precision",
            Control.ControlAction.CameraLeft => "action.cameraLeft",
            Control.ControlAction.CameraRight => "action.cameraRight",
            Control.ControlAction.CameraUp => "action.cameraUp",
            Control.ControlAction.CameraDown => "action.cameraDown",
            Control.ControlAction.Pause => "action.pause",
            Control.ControlAction.Restart => "action.restart",
            Control.ControlAction.EditorCursorBack => "action.editorCursorBack",
            Control.ControlAction.EditorCursorOn => "action.editorCursorOn",
            Control.ControlAction.EditorPiecePrevious => "action.editorPiecePrevious",
            Control.ControlAction.EditorPieceNext => "action.editorPieceNext",
            Control.ControlAction.EditorPlace => "action.editorPlace",
            Control.ControlAction.EditorReplace => "action.editorReplace",
            Control.ControlAction.EditorInsert => "action.editorInsert",
            Control.ControlAction.EditorDelete => "action.editorDelete",
            Control.ControlAction.EditorStar => "action.editorStar",
            Control.ControlAction.EditorUndo => "action.editorUndo",
            Control.ControlAction.EditorRedo => "action.editorRedo",
            Control.ControlAction.EditorTestStart => "action.editorTestStart",
            Control.ControlAction.EditorTestCursor => "action.editorTestCursor",
            Control.ControlAction.EditorSave => "action.editorSave",
            _ => "action.editorMenu",
        });
    }

    /// <summary>The first-time cards of the kinds of danger: a title and a line each.</summary>
    public static partial class Hazards
    {
        /// <summary>SPIKES</summary>
        public static string SpikesTitle => Get("hazard.spikesTitle");
        /// <summary>Touch them and the run is over.</summary>
        public static string SpikesLine => Get("hazard.spikesLine");
        /// <summary>BLOCKS</summary>
        public static string BlockTitle => Get("hazard.blockTitle");
        /// <summary>A block ends the run: pass on the open side.</summary>
        public static string BlockLine => Get("hazard.blockLine");
        /// <summary>POSTS</summary>
        public static string PostTitle => Get("hazard.postTitle");
        /// <summary>Weave between them without a touch.</summary>
        public static string PostLine => Get("hazard.postLine");
        /// <summary>GAP</summary>
        public static string GapTitle => Get("hazard.gapTitle");
        /// <summary>The track breaks off: jump it at speed.</summary>
        public static string GapLine => Get("hazard.gapLine");
        /// <summary>HOLE</summary>
        public static string HoleTitle => Get("hazard.holeTitle");
        /// <summary>Half the deck is gone: keep to the other side.</summary>
        public static string HoleLine => Get("hazard.holeLine");
        /// <summary>NARROW PLANK</summary>
        public static string PlankTitle => Get("hazard.plankTitle");
        /// <summary>No rails: slow down, keep to the middle.</summary>
        public static string PlankLine => Get("hazard.plankLine");
        /// <summary>NO RAILS</summary>
        public static string OpenEdgeTitle => Get("hazard.openEdgeTitle");
        /// <summary>Roll off the open edge and the run is over.</summary>
        public static string OpenEdgeLine => Get("hazard.openEdgeLine");
        /// <summary>OFF THE TRACK</summary>
        public static string FellOffTitle => Get("hazard.fellOffTitle");
        /// <summary>Leave the track and the run is over.</summary>
        public static string FellOffLine => Get("hazard.fellOffLine");
        /// <summary>Spikes: the short reason shown by the ball when they end the run.</summary>
        public static string SpikesReason => Get("hazard.spikesReason");
        /// <summary>Block</summary>
        public static string BlockReason => Get("hazard.blockReason");
        /// <summary>Post</summary>
        public static string PostReason => Get("hazard.postReason");
        /// <summary>Gap</summary>
        public static string GapReason => Get("hazard.gapReason");
        /// <summary>Hole</summary>
        public static string HoleReason => Get("hazard.holeReason");
        /// <summary>Fell off: off a plank, an open edge or the track anywhere else.</summary>
        public static string FellOffReason => Get("hazard.fellOffReason");
    }

    /// <summary>The track pieces as the editor's palette shows them, by the piece's object name ("CornerRightOpen").</summary>
    public static class Pieces
    {
        static readonly Dictionary<string, (string Name, string Description)> Ids = new(StringComparer.Ordinal)
        {
            ["Straight"] = ("piece.straight", "piece.straightLine"),
            ["StraightOpen"] = ("piece.straightOpen", "piece.straightOpenLine"),
            ["CornerRight"] = ("piece.cornerRight", "piece.cornerRightLine"),
            ["CornerRightOpen"] = ("piece.cornerRightOpen", "piece.cornerRightOpenLine"),
            ["BlockLeft"] = ("piece.blockLeft", "piece.blockLeftLine"),
            ["BlockRight"] = ("piece.blockRight", "piece.blockRightLine"),
            ["SpikesLeft"] = ("piece.spikesLeft", "piece.spikesLeftLine"),
            ["StepDown"] = ("piece.stepDown", "piece.stepDownLine"),
            ["SpikesRight"] = ("piece.spikesRight", "piece.spikesRightLine"),
            ["StepDownOpen"] = ("piece.stepDownOpen", "piece.stepDownOpenLine"),
            ["Gap"] = ("piece.gap", "piece.gapLine"),
            ["Slalom"] = ("piece.slalom", "piece.slalomLine"),
            ["Narrow"] = ("piece.narrow", "piece.narrowLine"),
            ["Arch"] = ("piece.arch", "piece.archLine"),
            ["Lamps"] = ("piece.lamps", "piece.lampsLine"),
            ["Tunnel"] = ("piece.tunnel", "piece.tunnelLine"),
            ["GapShort"] = ("piece.gapShort", "piece.gapShortLine"),
            ["Posts"] = ("piece.posts", "piece.postsLine"),
            ["Chevrons"] = ("piece.chevrons", "piece.chevronsLine"),
            ["HoleLeft"] = ("piece.holeLeft", "piece.holeLeftLine"),
            ["HoleRight"] = ("piece.holeRight", "piece.holeRightLine"),
            ["Bridge"] = ("piece.bridge", "piece.bridgeLine"),
            ["StepUp"] = ("piece.stepUp", "piece.stepUpLine"),
            ["Star"] = ("piece.star", "piece.starLine"),
            ["Goal"] = ("piece.goal", "piece.goalLine"),
            ["Start"] = ("piece.start", "piece.startLine"),
        };

        /// <summary>"Corner right open": the piece's name; a piece the table has no name for shows its object's
        /// name in words.</summary>
        public static string Name(string piece) => Ids.TryGetValue(piece, out var id) ? Get(id.Name) : Spaced(piece);

        /// <summary>"Straight with rails on both sides.": what the piece is; a piece the table does not describe shows
        /// its name.</summary>
        public static string Line(string piece) => Ids.TryGetValue(piece, out var id) ? Get(id.Description) : Spaced(piece) + ".";

        static string Spaced(string piece)
        {
            var b = new StringBuilder(piece.Length + 4);
            foreach (char c in piece)
            {
                if (char.IsUpper(c) && b.Length > 0) b.Append(' ').Append(char.ToLowerInvariant(c));
                else b.Append(c);
            }

            return b.ToString();
        }
    }

    /// <summary>The ball skins' names, as the shop shows them, by the skin's object name.</summary>
    public static class Skins
    {
        static readonly Dictionary<string, string> Ids = new(StringComparer.Ordinal)
        {
            ["Sky"] = "skin.sky",
            ["Candy"] = "skin.candy",
            ["Checker"] = "skin.checker",
            ["Beach"] = "skin.beach",
            ["Melon"] = "skin.melon",
            ["Lava"] = "skin.lava",
            ["Neon"] = "skin.neon",
            ["Gold"] = "skin.gold",
            ["Galaxy"] = "skin.galaxy",
        };

        /// <summary>The shown name of the skin whose object is named <paramref name="skin"/> ("Candy"); a skin the
        /// table has no name for shows its object's name.</summary>
        public static string Name(string skin) => Ids.TryGetValue(skin, out var id) ? Get(id) : skin;
    }

    /// <summary>The medals' names as the run views show them.</summary>
    public static class Medals
    {
        /// <summary>"Author", "Gold", "Silver", "Bronze"; "" for none.</summary>
        public static string Name(Replays.Medal medal) => medal switch
        {
            Replays.Medal.Author => Get("medal.author"),
            Replays.Medal.Gold => Get("medal.gold"),
            Replays.Medal.Silver => Get("medal.silver"),
            Replays.Medal.Bronze => Get("medal.bronze"),
            _ => "",
        };

        /// <summary>The four times as the level select and the editor show them: "Author 0:41.52 · Gold 0:45.70 ·
        /// Silver 0:54.00 · Bronze 1:06.50".</summary>
        public static string Times(string author, string gold, string silver, string bronze)
            => Format("medal.times", ("authorMedal", Name(Replays.Medal.Author)), ("author", author), ("goldMedal", Name(Replays.Medal.Gold)), ("gold", gold),
                ("silverMedal", Name(Replays.Medal.Silver)), ("silver", silver), ("bronzeMedal", Name(Replays.Medal.Bronze)), ("bronze", bronze));
    }

    /// <summary>The editor's messages: what an edit did or why it was refused, the file's name and its reading, a test play's end.</summary>
    public static partial class EditorMessages
    {
        /// <summary>The editor opened on an empty file: the key that lays its first level.</summary>
        public static string EmptyFile(object place) => Format("editorMsg.emptyFile", ("place", place));
        /// <summary>The editor opened on a file: its title, the level, the keys that walk the track.</summary>
        public static string Opening(object title, object level, object back, object on) => Format("editorMsg.opening", ("title", title), ("level", level), ("back", back), ("on", on));
        /// <summary>"Level 3.": the level the arrows went to.</summary>
        public static string Level(object level) => Format("editorMsg.level", ("level", level));
        /// <summary>There is no piece there to replace.</summary>
        public static string NoPieceToReplace => Get("editorMsg.noPieceToReplace");
        /// <summary>That piece is {piece} already.</summary>
        public static string AlreadyThat(object piece) => Format("editorMsg.alreadyThat", ("piece", piece));
        /// <summary>Replace with {piece}</summary>
        public static string ReplaceStep(object piece) => Format("editorMsg.replaceStep", ("piece", piece));
        /// <summary>Piece {index} is now {piece}.{stars}</summary>
        public static string Replaced(object index, object piece, object stars) => Format("editorMsg.replaced", ("index", index), ("piece", piece), ("stars", stars));
        /// <summary>The file has no level {level}.</summary>
        public static string NoLevel(object level) => Format("editorMsg.noLevel", ("level", level));
        /// <summary>There is no piece there.</summary>
        public static string NoPieceThere => Get("editorMsg.noPieceThere");
        /// <summary>Put in {piece}</summary>
        public static string PutInStep(object piece) => Format("editorMsg.putInStep", ("piece", piece));
        /// <summary>{piece} put in as piece {index}.{stars}</summary>
        public static string PutIn(object piece, object index, object stars) => Format("editorMsg.putIn", ("piece", piece), ("index", index), ("stars", stars));
        /// <summary>{piece} placed as piece {index}.{stars}</summary>
        public static string Placed(object piece, object index, object stars) => Format("editorMsg.placed", ("piece", piece), ("index", index), ("stars", stars));
        /// <summary>There is no piece there to take out.</summary>
        public static string NoPieceToTakeOut => Get("editorMsg.noPieceToTakeOut");
        /// <summary>A level keeps at least {count} pieces: a code line of fewer is read as something else.</summary>
        public static string MinPieces(object count) => Format("editorMsg.minPieces", ("count", count));
        /// <summary>Take out {piece}</summary>
        public static string TakeOutStep(object piece) => Format("editorMsg.takeOutStep", ("piece", piece));
        /// <summary>{piece} taken out.{stars}</summary>
        public static string TakenOut(object piece, object stars) => Format("editorMsg.takenOut", ("piece", piece), ("stars", stars));
        /// <summary>{piece} takes no star: a star goes over a plain piece, where the ball can reach it.</summary>
        public static string NoStarOn(object piece) => Format("editorMsg.noStarOn", ("piece", piece));
        /// <summary>A level of more than {count} pieces keeps its lines: its stars stay where its spacing puts them.</summary>
        public static string StarsKeepLines(object count) => Format("editorMsg.starsKeepLines", ("count", count));
        /// <summary>No cut of this level's pieces into code lines puts a star over piece {index}: move a piece or two and try again.</summary>
        public static string NoCutPutsStar(object index) => Format("editorMsg.noCutPutsStar", ("index", index));
        /// <summary>Every cut of this level's pieces into code lines puts a star over piece {index}.</summary>
        public static string EveryCutPutsStar(object index) => Format("editorMsg.everyCutPutsStar", ("index", index));
        /// <summary>The lines can put a star over piece {index} only with another star over a piece that takes none: move a piece or two and try again.</summary>
        public static string StarOnlyWithAnother(object index) => Format("editorMsg.starOnlyWithAnother", ("index", index));
        /// <summary>The lines can take the star off piece {index} only by putting one over a piece that takes none.</summary>
        public static string StarOffOnlyBy(object index) => Format("editorMsg.starOffOnlyBy", ("index", index));
        /// <summary>Star on</summary>
        public static string StarOnStep => Get("editorMsg.starOnStep");
        /// <summary>Star off</summary>
        public static string StarOffStep => Get("editorMsg.starOffStep");
        /// <summary>Star over piece {index}.{stars}</summary>
        public static string StarOn(object index, object stars) => Format("editorMsg.starOn", ("index", index), ("stars", stars));
        /// <summary>No star over piece {index}.{stars}</summary>
        public static string StarOff(object index, object stars) => Format("editorMsg.starOff", ("index", index), ("stars", stars));
        /// <summary>Add level {level}</summary>
        public static string AddLevelStep(object level) => Format("editorMsg.addLevelStep", ("level", level));
        /// <summary>Level {level} added: a start, straights and the goal, with its {stars} stars.</summary>
        public static string LevelAdded(object level, object stars) => Format("editorMsg.levelAdded", ("level", level), ("stars", stars));
        /// <summary>A file keeps at least one level.</summary>
        public static string OneLevelKept => Get("editorMsg.oneLevelKept");
        /// <summary>Only the last level can be taken away: the ones after it would change number, and their stars with it.</summary>
        public static string OnlyLastLevel => Get("editorMsg.onlyLastLevel");
        /// <summary>Take away level {level}</summary>
        public static string TakeAwayStep(object level) => Format("editorMsg.takeAwayStep", ("level", level));
        /// <summary>Level {level} taken away.</summary>
        public static string TakenAway(object level) => Format("editorMsg.takenAway", ("level", level));
        /// <summary>Nothing to undo.</summary>
        public static string NothingToUndo => Get("editorMsg.nothingToUndo");
        /// <summary>Undone: {step}.</summary>
        public static string Undone(object step) => Format("editorMsg.undone", ("step", step));
        /// <summary>Nothing to redo.</summary>
        public static string NothingToRedo => Get("editorMsg.nothingToRedo");
        /// <summary>Redone: {step}.</summary>
        public static string Redone(object step) => Format("editorMsg.redone", ("step", step));
        /// <summary>Lay level {level}</summary>
        public static string LayStep(object level) => Format("editorMsg.layStep", ("level", level));
        /// <summary>Level {level}'s first pieces laid: a start, straights and the goal.</summary>
        public static string Laid(object level) => Format("editorMsg.laid", ("level", level));
        /// <summary>The star over piece {from} moved to piece {to}.</summary>
        public static string StarMoved(object @from, object to) => Format("editorMsg.starMoved", ("from", @from), ("to", to));
        /// <summary>Stars: {stars}.</summary>
        public static string StarsNote(object stars) => Format("editorMsg.starsNote", ("stars", stars));
        /// <summary>no star over piece {pieces} now</summary>
        public static string StarsGone(int count, object pieces) => GameText.Count("editorMsg.starsGone", count, ("pieces", pieces));
        /// <summary>a star over piece {pieces}</summary>
        public static string StarsCome(int count, object pieces) => GameText.Count("editorMsg.starsCome", count, ("pieces", pieces));
        /// <summary>piece {code}</summary>
        public static string PieceByCode(object code) => Format("editorMsg.pieceByCode", ("code", code));
        /// <summary>that token</summary>
        public static string ThatToken => Get("editorMsg.thatToken");
        /// <summary>The file needs a name first.</summary>
        public static string NeedsName => Get("editorMsg.needsName");
        /// <summary>Finished from piece {piece} in {time}. Only a run from the start validates the level.</summary>
        public static string FinishedFromPiece(object piece, object time) => Format("editorMsg.finishedFromPiece", ("piece", piece), ("time", time));
        /// <summary>Finished in {time}, but level {level} is not validated: {why}</summary>
        public static string FinishedNotValidated(object time, object level, object why) => Format("editorMsg.finishedNotValidated", ("time", time), ("level", level), ("why", why));
        /// <summary>Finished in {time}, but the run is not of level {level} as it stands, so it does not validate it.</summary>
        public static string FinishedOtherLevel(object time, object level) => Format("editorMsg.finishedOtherLevel", ("time", time), ("level", level));
        /// <summary>Finished in {time}. Level {level} stays validated with your faster run, {author}.</summary>
        public static string StaysValidated(object time, object level, object author) => Format("editorMsg.staysValidated", ("time", time), ("level", level), ("author", author));
        /// <summary>Level {level} validated: {medals}.</summary>
        public static string LevelValidatedLine(object level, object medals) => Format("editorMsg.levelValidatedLine", ("level", level), ("medals", medals));
        /// <summary>Save the file to keep it.</summary>
        public static string SaveToKeep => Get("editorMsg.saveToKeep");
        /// <summary>Back from the test play.</summary>
        public static string BackFromTest => Get("editorMsg.backFromTest");
        /// <summary>Back from the test play from piece {piece}.</summary>
        public static string BackFromTestFrom(object piece) => Format("editorMsg.backFromTestFrom", ("piece", piece));
        /// <summary>A file needs a name.</summary>
        public static string NameNeeded => Get("editorMsg.nameNeeded");
        /// <summary>A name is at most {count} characters.</summary>
        public static string NameTooLong(object count) => Format("editorMsg.nameTooLong", ("count", count));
        /// <summary>A name cannot hold control characters.</summary>
        public static string NameControl => Get("editorMsg.nameControl");
        /// <summary>A name cannot hold &quot;{character}&quot;.</summary>
        public static string NameForbidden(object character) => Format("editorMsg.nameForbidden", ("character", character));
        /// <summary>A name cannot hold &quot;..&quot;.</summary>
        public static string NameDots => Get("editorMsg.nameDots");
        /// <summary>A name cannot start with a dot.</summary>
        public static string NameDotStart => Get("editorMsg.nameDotStart");
        /// <summary>A name cannot start or end with a space, or end with a dot.</summary>
        public static string NameEnds => Get("editorMsg.nameEnds");
        /// <summary>A name cannot hold a broken character.</summary>
        public static string NameBroken => Get("editorMsg.nameBroken");
        /// <summary>&quot;{name}&quot; is a name Windows keeps for a device.</summary>
        public static string NameDevice(object name) => Format("editorMsg.nameDevice", ("name", name));
        /// <summary>There is no data folder to read it from.</summary>
        public static string NoFolderToRead => Get("editorMsg.noFolderToRead");
        /// <summary>{file} is not there.</summary>
        public static string FileMissing(object file) => Format("editorMsg.fileMissing", ("file", file));
        /// <summary>{file} is larger than a level file may be (8 MiB).</summary>
        public static string FileTooLarge(object file) => Format("editorMsg.fileTooLarge", ("file", file));
        /// <summary>{file} cannot be read: {reason}</summary>
        public static string FileUnreadable(object file, object reason) => Format("editorMsg.fileUnreadable", ("file", file), ("reason", reason ?? ""));
        /// <summary>There is no data folder to save in ({why}).</summary>
        public static string NoFolderToSaveWhy(object why) => Format("editorMsg.noFolderToSaveWhy", ("why", why));
        /// <summary>There is no data folder to save in.</summary>
        public static string NoFolderToSave => Get("editorMsg.noFolderToSave");
        /// <summary>{file} cannot be taken away: {reason}</summary>
        public static string CannotTakeAway(object file, object reason) => Format("editorMsg.cannotTakeAway", ("file", file), ("reason", reason ?? ""));
        /// <summary>{file} could not be saved: {reason}</summary>
        public static string CouldNotSave(object file, object reason) => Format("editorMsg.couldNotSave", ("file", file), ("reason", reason ?? ""));
        /// <summary>the file has {count} error</summary>
        public static string WhyErrors(int count) => GameText.Count("editorMsg.whyErrors", count);
        /// <summary>({problem}).</summary>
        public static string WhyFirst(object problem) => Format("editorMsg.whyFirst", ("problem", problem));
        /// <summary>the level has a warning ({problem}).</summary>
        public static string WhyWarning(object problem) => Format("editorMsg.whyWarning", ("problem", problem));
        /// <summary>the level has no pieces.</summary>
        public static string WhyNoPieces => Get("editorMsg.whyNoPieces");
    }

    public static partial class Menu
    {
        /// <summary>The save notice when the save file was missing and its backup was loaded.</summary>
        public static string SaveFromBackup(string backup) => Format("menu.saveFromBackup", ("backup", backup));
        /// <summary>The save notice when the save file could not be read and its backup was loaded.</summary>
        public static string SaveUnreadableBackupLoaded(string file) => Format("menu.saveUnreadableBackupLoaded", ("file", file));
        /// <summary>The save notice when the save file was missing and its backup could not be read either.</summary>
        public static string SaveAndBackupLost(string backup) => Format("menu.saveAndBackupLost", ("backup", backup));
        /// <summary>The save notice when the save file could not be read and there was no backup to load.</summary>
        public static string SaveUnreadableStartAgain(string file) => Format("menu.saveUnreadableStartAgain", ("file", file));
    }

    /// <summary>The Online settings page, the World card and the shared tracks.</summary>
    public static partial class Online
    {
        /// <summary>"PLAY ONLINE": the page's switch.</summary>
        public static string PlayOnline => Get("online.playOnline");
        /// <summary>The line under the switch.</summary>
        public static string OnlineLine => Get("online.onlineLine");
        /// <summary>"SERVER"</summary>
        public static string Server => Get("online.server");
        /// <summary>What the server field shows while empty.</summary>
        public static string ServerHint => Get("online.serverHint");
        /// <summary>"NAME"</summary>
        public static string Name => Get("online.name");
        /// <summary>What the name field shows while empty.</summary>
        public static string NameHint => Get("online.nameHint");
        /// <summary>How to start a server of one's own.</summary>
        public static string StartOne => Get("online.startOne");
        /// <summary>"WORLD": the World card's title and the level select's button.</summary>
        public static string World => Get("online.world");
        /// <summary>"YOURS": the row of the player's own best.</summary>
        public static string Yours => Get("online.yours");
        /// <summary>The World card while online play is off.</summary>
        public static string Off => Get("online.off");
        /// <summary>The line under it: where to turn it on.</summary>
        public static string OffLine => Get("online.offLine");
        /// <summary>"LEVEL 3": the World card's level.</summary>
        public static string Level(int level) => Format("online.level", ("level", level));
        /// <summary>"SHARED TRACKS"</summary>
        public static string SharedTracks => Get("online.sharedTracks");
        /// <summary>"SEARCH"</summary>
        public static string Search => Get("online.search");
        /// <summary>"PLAY": a shared track's button.</summary>
        public static string Play => Get("online.play");
        /// <summary>"SHARE YOURS AS"</summary>
        public static string ShareYoursAs => Get("online.shareYoursAs");
        /// <summary>"SHARE"</summary>
        public static string Share => Get("online.share");
        /// <summary>"SHIPPED LEVELS"</summary>
        public static string ShippedLevels => Get("online.shippedLevels");
        /// <summary>"ONLINE SETTINGS"</summary>
        public static string OnlineSettings => Get("online.onlineSettings");
        /// <summary>"TRACKS": the level select's button.</summary>
        public static string Tracks => Get("online.tracks");
        /// <summary>What the search field shows while empty.</summary>
        public static string SearchHint => Get("online.searchHint");
        /// <summary>What the share field shows while empty.</summary>
        public static string ShareNameHint => Get("online.shareNameHint");
        /// <summary>A board run that cannot be raced here.</summary>
        public static string NotRaced(string name) => Format("online.notRaced", ("name", name));
        /// <summary>"GHOST: GRACE  1:02.50": the run raced.</summary>
        public static string Ghost(string name, string time) => Format("online.ghost", ("name", name), ("time", time));
        /// <summary>"2 uploads wait to go."</summary>
        public static string UploadsWait(int count) => GameText.Count("online.uploadsWait", count);
        /// <summary>A track sent, waiting for the server.</summary>
        public static string Sent => Get("online.sent");
        /// <summary>"Not shared: " and why, with a full stop.</summary>
        public static string NotShared(string problem) => Format("online.notShared", ("problem", problem));
        /// <summary>"Not shared: " and why, as the server put it.</summary>
        public static string NotSharedShort(string problem) => Format("online.notSharedShort", ("problem", problem));
        /// <summary>"by Grace  ·  3 levels": a shared track's line.</summary>
        public static string By(string author, int levels) => Format("online.by", ("author", author), ("levels", GameText.Count("online.trackLevels", levels)));
        /// <summary>"1-6 of 14": the tracks shown.</summary>
        public static string Page(int first, int last, int total) => Format("online.page", ("first", first), ("last", last), ("total", total));
        /// <summary>"12 players"</summary>
        public static string Players(int count) => GameText.Count("online.players", count);
        /// <summary>The player's row with no rank on the board.</summary>
        public static string NotRanked => Get("online.notRanked");
        /// <summary>A shared track now listed.</summary>
        public static string Listed(string name) => Format("online.listed", ("name", name));
        /// <summary>A shared track the server is checking.</summary>
        public static string Pending => Get("online.pending");
        /// <summary>A shared track not yet sent.</summary>
        public static string WaitingToGo => Get("online.waitingToGo");
        /// <summary>The editor's share with the file not saved as it is.</summary>
        public static string SaveFirst => Get("online.saveFirst");
    }

    /// <summary>What the online screens say of the boards, the server and the runs sent.</summary>
    public static partial class OnlineStatus
    {
        /// <summary>Not taken: {problem}.</summary>
        public static string NotTaken(object problem) => Format("onlineStatus.notTaken", ("problem", problem));
        /// <summary>Getting &quot;{name}&quot;...</summary>
        public static string Getting(object name) => Format("onlineStatus.getting", ("name", name));
        /// <summary>&quot;{name}&quot; could not be had: {why}.</summary>
        public static string CouldNotBeHad(object name, object why) => Format("onlineStatus.couldNotBeHad", ("name", name), ("why", why));
        /// <summary>Online is off: turn it on in Settings, Online, to find tracks.</summary>
        public static string TracksOff => Get("onlineStatus.tracksOff");
        /// <summary>Online has no server address yet.</summary>
        public static string NoServerYet => Get("onlineStatus.noServerYet");
        /// <summary>The data folder cannot be used.</summary>
        public static string NoDataFolder => Get("onlineStatus.noDataFolder");
        /// <summary>The server cannot be reached.</summary>
        public static string Unreachable => Get("onlineStatus.unreachable");
        /// <summary>The tracks could not be had: {problem}.</summary>
        public static string TracksNotHad(object problem) => Format("onlineStatus.tracksNotHad", ("problem", problem));
        /// <summary>Getting the tracks...</summary>
        public static string GettingTracks => Get("onlineStatus.gettingTracks");
        /// <summary>No track's name holds &quot;{query}&quot;.</summary>
        public static string NoTrackNamed(object query) => Format("onlineStatus.noTrackNamed", ("query", query));
        /// <summary>No tracks are shared yet.</summary>
        public static string NoTracksYet => Get("onlineStatus.noTracksYet");
        /// <summary>Tracks whose name holds &quot;{query}&quot;.</summary>
        public static string TracksNamed(object query) => Format("onlineStatus.tracksNamed", ("query", query));
        /// <summary>Newest first. Play one: its levels open on the level select.</summary>
        public static string NewestFirst => Get("onlineStatus.newestFirst");
        /// <summary>Getting {name}'s run to race...</summary>
        public static string GettingRunToRace(object name) => Format("onlineStatus.gettingRunToRace", ("name", name));
        /// <summary>Getting {name}'s run...</summary>
        public static string GettingRun(object name) => Format("onlineStatus.gettingRun", ("name", name));
        /// <summary>That run could not be had: {why}.</summary>
        public static string RunNotHad(object why) => Format("onlineStatus.runNotHad", ("why", why));
        /// <summary>Online is off: your times stay yours.</summary>
        public static string BoardsOff => Get("onlineStatus.boardsOff");
        /// <summary>The data folder cannot be used: no player key.</summary>
        public static string NoPlayerKey => Get("onlineStatus.noPlayerKey");
        /// <summary>Your name is taken on this server: choose another in Settings, Online.</summary>
        public static string NameTakenHere => Get("onlineStatus.nameTakenHere");
        /// <summary>Choose a name in Settings, Online, to be ranked.</summary>
        public static string ChooseNameToRank => Get("onlineStatus.chooseNameToRank");
        /// <summary>Looking up the level file...</summary>
        public static string LookingUpFile => Get("onlineStatus.lookingUpFile");
        /// <summary>This level file is not on the boards.</summary>
        public static string FileNotOnBoards => Get("onlineStatus.fileNotOnBoards");
        /// <summary>Getting the board...</summary>
        public static string GettingBoard => Get("onlineStatus.gettingBoard");
        /// <summary>This server has another version of the levels.</summary>
        public static string OtherVersion => Get("onlineStatus.otherVersion");
        /// <summary>This level file is not a shared track here.</summary>
        public static string NotASharedTrack => Get("onlineStatus.notASharedTrack");
        /// <summary>The server is busy: the board comes in a moment.</summary>
        public static string ServerBusy => Get("onlineStatus.serverBusy");
        /// <summary>The board could not be had ({problem}).</summary>
        public static string BoardNotHad(object problem) => Format("onlineStatus.boardNotHad", ("problem", problem));
        /// <summary>No runs yet: finish the level to be first.</summary>
        public static string NoRunsYet => Get("onlineStatus.noRunsYet");
        /// <summary>Watch a run, or race it as your ghost.</summary>
        public static string WatchOrRace => Get("onlineStatus.watchOrRace");
        /// <summary>Your run is on its way to the board...</summary>
        public static string RunOnItsWay => Get("onlineStatus.runOnItsWay");
        /// <summary>The server is checking your run...</summary>
        public static string CheckingRun => Get("onlineStatus.checkingRun");
        /// <summary>Your run is verified: #{rank} on the board.</summary>
        public static string RunRanked(object rank) => Format("onlineStatus.runRanked", ("rank", rank));
        /// <summary>Your run is verified; your best stands.</summary>
        public static string RunBestStands => Get("onlineStatus.runBestStands");
        /// <summary>Not ranked: {why}</summary>
        public static string RunNotRanked(object why) => Format("onlineStatus.runNotRanked", ("why", why));
        /// <summary>Not sent: {why}</summary>
        public static string RunNotSent(object why) => Format("onlineStatus.runNotSent", ("why", why));
        /// <summary>Offline: your runs wait here and go when the server is back.</summary>
        public static string OfflineNote => Get("onlineStatus.offlineNote");
        /// <summary>Offline. Turn it on to rank your runs on a board server's world boards.</summary>
        public static string StateOff => Get("onlineStatus.stateOff");
        /// <summary>Give the address of a board server.</summary>
        public static string StateNoServer => Get("onlineStatus.stateNoServer");
        /// <summary>The data folder cannot be used, so no player key can be kept.</summary>
        public static string StateNoDataFolder => Get("onlineStatus.stateNoDataFolder");
        /// <summary>Reaching {server}...</summary>
        public static string StateConnecting(object server) => Format("onlineStatus.stateConnecting", ("server", server));
        /// <summary>The server did not take the name: {problem}.</summary>
        public static string StateNameRefused(object problem) => Format("onlineStatus.stateNameRefused", ("problem", problem));
        /// <summary>Choose the name your times go by.</summary>
        public static string StateNeedsName => Get("onlineStatus.stateNeedsName");
        /// <summary>Another player goes by that name on {server}: choose another.</summary>
        public static string StateNameTaken(object server) => Format("onlineStatus.stateNameTaken", ("server", server));
        /// <summary>Online as {name} on {server}.</summary>
        public static string StateOnline(object name, object server) => Format("onlineStatus.stateOnline", ("name", name), ("server", server));
        /// <summary>Cannot reach {server}: runs wait here and go when it is back.</summary>
        public static string StateUnreachable(object server) => Format("onlineStatus.stateUnreachable", ("server", server));
    }

    /// <summary>Why a run, a replay or a track did not go to or come from the server, as the online screens show it
    /// after their own words ("Not sent: ", "Not shared: ", ...).</summary>
    public static class OnlineReasons
    {
        /// <summary>the server is not reached yet</summary>
        public static string NotReachedYet => Get("onlineReason.notReachedYet");
        /// <summary>the boards are off</summary>
        public static string BoardsOff => Get("onlineReason.boardsOff");
        /// <summary>the server cannot be reached</summary>
        public static string Unreachable => Get("onlineReason.unreachable");
        /// <summary>the server has no such run</summary>
        public static string NoSuchRun => Get("onlineReason.noSuchRun");
        /// <summary>the run's replay cannot be read: {problem}</summary>
        public static string ReplayUnreadable(object problem) => Format("onlineReason.replayUnreadable", ("problem", problem));
        /// <summary>the server has no such track</summary>
        public static string NoSuchTrack => Get("onlineReason.noSuchTrack");
        /// <summary>the server sent another file than the track it lists</summary>
        public static string OtherFile => Get("onlineReason.otherFile");
        /// <summary>no answer</summary>
        public static string NoAnswer => Get("onlineReason.noAnswer");
        /// <summary>it could not be queued</summary>
        public static string NotQueued => Get("onlineReason.notQueued");
        /// <summary>refused</summary>
        public static string Refused => Get("onlineReason.refused");
        /// <summary>the level file has changed since it was read</summary>
        public static string FileChanged => Get("onlineReason.fileChanged");
        /// <summary>a run longer than {time} is kept in no replay file</summary>
        public static string RunTooLong(object time) => Format("onlineReason.runTooLong", ("time", time));
        /// <summary>status {status}: the server's refusal with no words of its own.</summary>
        public static string Status(int status) => Format("onlineReason.status", ("status", status));
        /// <summary>the data folder cannot be used</summary>
        public static string NoDataFolder => Get("onlineReason.noDataFolder");
        /// <summary>a track has 1 to {max} levels</summary>
        public static string LevelCount(int max) => Format("onlineReason.levelCount", ("max", max));
        /// <summary>a track's level file is at most {size} KiB</summary>
        public static string FileTooLarge(int size) => Format("onlineReason.fileTooLarge", ("size", size));
        /// <summary>the level file cannot be read: {reason}</summary>
        public static string FileUnreadable(object? reason) => Format("onlineReason.fileUnreadable", ("reason", reason ?? ""));
        /// <summary>level {level} is not validated as it stands: ...</summary>
        public static string NotValidated(object level) => Format("onlineReason.notValidated", ("level", level));
        /// <summary>the validating run of level {level} is missing: validate the level again</summary>
        public static string RunMissing(object level) => Format("onlineReason.runMissing", ("level", level));
        /// <summary>the validating run of level {level} is of another level: validate the level again</summary>
        public static string RunOfOtherLevel(object level) => Format("onlineReason.runOfOtherLevel", ("level", level));
        /// <summary>the validating run of level {level} cannot be read: {problem}</summary>
        public static string RunUnreadable(object level, object problem) => Format("onlineReason.runUnreadable", ("level", level), ("problem", problem));
        /// <summary>turn Online on first, with a server</summary>
        public static string TurnOnFirst => Get("onlineReason.turnOnFirst");
        /// <summary>the level file is not known</summary>
        public static string FileNotKnown => Get("onlineReason.fileNotKnown");
        /// <summary>the level file cannot be read</summary>
        public static string FileCannotBeRead => Get("onlineReason.fileCannotBeRead");
        /// <summary>level {level} of this file is not validated, so it has no board</summary>
        public static string NoBoard(int level) => Format("onlineReason.noBoard", ("level", level));
        /// <summary>The data folder cannot be used, so no track can be kept.</summary>
        public static string NoDataFolderForTrack => Get("onlineReason.noDataFolderForTrack");
        /// <summary>The track has no name a file can have.</summary>
        public static string NoFileName => Get("onlineReason.noFileName");
        /// <summary>&quot;{name}&quot; is not in {folder}/ any more.</summary>
        public static string TrackGone(object name, object folder) => Format("onlineReason.trackGone", ("name", name), ("folder", folder));
        /// <summary>&quot;{name}&quot; cannot be played here: {problems}.</summary>
        public static string TrackFaulty(object name, object problems) => Format("onlineReason.trackFaulty", ("name", name), ("problems", problems));
        /// <summary>&quot;{name}&quot; could not be kept: {problem}</summary>
        public static string TrackNotKept(object name, object problem) => Format("onlineReason.trackNotKept", ("name", name), ("problem", problem));
    }

    /// <summary>The F3 panel's lines: frame times, draw calls, garbage and the window's size.</summary>
    public static class Stats
    {
        static string Ms(double ms, string format) => ms.ToString(format, CultureInfo.InvariantCulture);

        /// <summary>"frame 16.7 ms (60 fps), worst 18.2 ms"</summary>
        public static string Frame(double average, double fps, double worst)
            => Format("stats.frame", ("average", Ms(average, "0.0")), ("fps", Ms(fps, "0")), ("worst", Ms(worst, "0.0")));
        /// <summary>"update 1.20 ms, draw 3.45 ms"</summary>
        public static string Update(double update, double draw) => Format("stats.update", ("update", Ms(update, "0.00")), ("draw", Ms(draw, "0.00")));
        /// <summary>"draw calls 120, triangles 45,000"</summary>
        public static string DrawCalls(int calls, long triangles)
            => Format("stats.drawCalls", ("calls", calls), ("triangles", triangles.ToString("N0", CultureInfo.InvariantCulture)));
        /// <summary>"static batches 4, shadow passes 1, UI elements 30"</summary>
        public static string Batches(int batches, int shadows, int elements)
            => Format("stats.batches", ("batches", batches), ("shadows", shadows), ("elements", elements));
        /// <summary>"allocated 120 B/frame, GC 3/1/0 (gen 0/1/2)"</summary>
        public static string Allocated(double bytes, int gen0, int gen1, int gen2)
            => Format("stats.allocated", ("bytes", Ms(bytes, "N0")), ("gen0", gen0), ("gen1", gen1), ("gen2", gen2));
        /// <summary>"window 1280x720"</summary>
        public static string Window(int width, int height) => Format("stats.window", ("width", width), ("height", height));
    }

    /// <summary>The level check's findings, as the problems panel shows them and the levels tool prints them.</summary>
    public static class LevelCheck
    {
        static string Figure(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

        // What many findings of one kind are, after "and 4 more errors: ".
        /// <summary>piece codes that are not integers</summary>
        public static string KindPieceCodeFormat => Get("levelCheck.kindPieceCodeFormat");
        /// <summary>piece codes outside the piece library</summary>
        public static string KindPieceCodeIndex => Get("levelCheck.kindPieceCodeIndex");
        /// <summary>level headers whose number is not an integer</summary>
        public static string KindHeaderFormat => Get("levelCheck.kindHeaderFormat");
        /// <summary>total-level lines whose number is not an integer</summary>
        public static string KindTotalFormat => Get("levelCheck.kindTotalFormat");
        /// <summary>lines of 1 to 3 codes inside a block</summary>
        public static string KindShortLine => Get("levelCheck.kindShortLine");
        /// <summary>blocks that end before any code line</summary>
        public static string KindEmptyBlock => Get("levelCheck.kindEmptyBlock");
        /// <summary>levels without an end marker</summary>
        public static string KindNoEndMarker => Get("levelCheck.kindNoEndMarker");
        /// <summary>builds that stop on an error</summary>
        public static string KindBuildStop => Get("levelCheck.kindBuildStop");
        /// <summary>levels that place fewer stars than they count</summary>
        public static string KindMissingStars => Get("levelCheck.kindMissingStars");
        /// <summary>levels that go below or leave the hazard floor</summary>
        public static string KindHazardFloor => Get("levelCheck.kindHazardFloor");
        /// <summary>second headers of a level</summary>
        public static string KindSecondHeader => Get("levelCheck.kindSecondHeader");
        /// <summary>code lines outside any level's block</summary>
        public static string KindOutsideBlock => Get("levelCheck.kindOutsideBlock");
        /// <summary>total-level lines that do not match the file</summary>
        public static string KindTotalMismatch => Get("levelCheck.kindTotalMismatch");
        /// <summary>levels that do not end with the goal piece</summary>
        public static string KindNoGoal => Get("levelCheck.kindNoGoal");
        /// <summary>stars over a piece that is not a plain straight</summary>
        public static string KindStarOverPiece => Get("levelCheck.kindStarOverPiece");
        /// <summary>levels whose track crowds itself</summary>
        public static string KindCrowded => Get("levelCheck.kindCrowded");
        /// <summary>levels with more pieces than a level may place</summary>
        public static string KindTooManyPieces => Get("levelCheck.kindTooManyPieces");
        /// <summary>files without a level</summary>
        public static string KindNoLevel => Get("levelCheck.kindNoLevel");

        /// <summary>format error: {what} is {shown}{hint}, not an integer; the build stops here</summary>
        public static string FormatError(string token, object what, string quoted)
            => Format("levelCheck.formatError", ("what", what),
                ("shown", token.Length == 0 ? Get("levelCheck.emptyToken") : Format("levelCheck.quotedToken", ("token", quoted))),
                ("hint", token.Length == 0 ? Get("levelCheck.emptyTokenHint") : ""));
        /// <summary>inside level {level}'s block (line {line})</summary>
        public static string InBlock(object level, object line) => Format("levelCheck.inBlock", ("level", level), ("line", line));
        /// <summary>a line of 1 code {inBlock} is read as an end marker: it is not built and it ends the block</summary>
        public static string OneCode(object inBlock) => Format("levelCheck.oneCode", ("inBlock", inBlock));
        /// <summary>level {level}'s block ends here before any code line: the level is built empty</summary>
        public static string EmptyBlock(object level) => Format("levelCheck.emptyBlock", ("level", level));
        /// <summary>a line of 2 codes {inBlock} is read as a level header: it is not built</summary>
        public static string TwoCodes(object inBlock) => Format("levelCheck.twoCodes", ("inBlock", inBlock));
        /// <summary>the level number of a header</summary>
        public static string HeaderNumber => Get("levelCheck.headerNumber");
        /// <summary>level {level} has no end marker: its block runs on past the header at line {line}</summary>
        public static string NoEndMarkerHeader(object level, object line) => Format("levelCheck.noEndMarkerHeader", ("level", level), ("line", line));
        /// <summary>level {level} has a second header (the first is at line {first}); building it runs both blocks and adds its number to the star count twice</summary>
        public static string SecondHeader(object level, object first) => Format("levelCheck.secondHeader", ("level", level), ("first", first));
        /// <summary>a line of 3 codes {inBlock} is read as a total-level line: it is not built</summary>
        public static string ThreeCodes(object inBlock) => Format("levelCheck.threeCodes", ("inBlock", inBlock));
        /// <summary>the number of a total-level line</summary>
        public static string TotalNumber => Get("levelCheck.totalNumber");
        /// <summary>a piece code</summary>
        public static string PieceCode => Get("levelCheck.pieceCode");
        /// <summary>index error: piece code {code} is outside the piece library (codes 1 to {size}); the build stops here</summary>
        public static string IndexError(object code, object size) => Format("levelCheck.indexError", ("code", code), ("size", size));
        /// <summary>a code line outside any level's block is never built</summary>
        public static string OutsideBlock => Get("levelCheck.outsideBlock");
        /// <summary>level {level} has no end marker: its block runs to the end of the file</summary>
        public static string NoEndMarkerEnd(object level) => Format("levelCheck.noEndMarkerEnd", ("level", level));
        /// <summary>the file has no level: no line is a level header ("level N"), so there is nothing to play</summary>
        public static string NoLevel => Get("levelCheck.noLevel");
        /// <summary>the total-level line says {value} levels but the file has {count}</summary>
        public static string TotalMismatch(object value, object count) => Format("levelCheck.totalMismatch", ("value", value), ("count", count));
        /// <summary>level {level}: {message}; the build stops here</summary>
        public static string BuildStop(object level, object message) => Format("levelCheck.buildStop", ("level", level), ("message", message));
        /// <summary>Why a level places fewer stars than it counts.</summary>
        public static string StarsWhy(int codes, int total)
            => codes == 0 ? Get("levelCheck.noCodeLine")
                : codes % total == 0 ? Format("levelCheck.starsPastEnd", ("codes", codes), ("total", total))
                : Get("levelCheck.linesTooShort");
        /// <summary>level {level} places {stars} of its {total} stars ({why})</summary>
        public static string MissingStars(object level, object stars, object total, object why) => Format("levelCheck.missingStars", ("level", level), ("stars", stars), ("total", total), ("why", why));
        /// <summary>level {level} does not end with the goal piece (code {goal})</summary>
        public static string NoGoal(object level, object goal) => Format("levelCheck.noGoal", ("level", level), ("goal", goal));
        /// <summary>level {level} places {count} pieces; a level may place at most {most}</summary>
        public static string TooManyPieces(object level, int count, int most)
            => Format("levelCheck.tooManyPieces", ("level", level), ("count", count.ToString("N0", CultureInfo.InvariantCulture)), ("most", most.ToString("N0", CultureInfo.InvariantCulture)));
        /// <summary>level {level}: a star stands over piece {code} ({name}), not over a plain straight</summary>
        public static string StarOverPiece(object level, object code, object name) => Format("levelCheck.starOverPiece", ("level", level), ("code", code), ("name", name));
        /// <summary>A crowded track: one piece's place crowding another's.</summary>
        public static string Crowded(object level, object code, object other, object line, object token, bool pad, int crowded)
            => Format("levelCheck.crowded", ("level", level), ("code", code), ("other", other), ("line", line), ("token", token),
                ("how", Get(pad ? "levelCheck.padInRide" : "levelCheck.overlaps")),
                ("more", crowded > 1 ? Format("levelCheck.moreCrowd", ("count", crowded - 1)) : ""));
        /// <summary>level {level} goes below the hazard floor: piece {code} at height {height} (its catch pad reaches the floor's top at {top}; keep pieces above {lowest})</summary>
        public static string BelowFloor(object level, object code, float height, float top, float lowest)
            => Format("levelCheck.belowFloor", ("level", level), ("code", code), ("height", Figure(height)), ("top", Figure(top)), ("lowest", Figure(lowest)));
        /// <summary>level {level} leaves the hazard floor: piece {code} at ({x}, {z}) is more than {reach} from the origin</summary>
        public static string LeavesFloor(object level, object code, float x, float z, float reach)
            => Format("levelCheck.leavesFloor", ("level", level), ("code", code), ("x", Figure(x)), ("z", Figure(z)), ("reach", Figure(reach)));
    }

    public static partial class Adverts
    {
        /// <summary>A rewarded advert's countdown, in whole seconds left.</summary>
        public static string RewardCountdown(float seconds) => Format("adverts.rewardCountdown", ("seconds", MathF.Ceiling(seconds).ToString("0", CultureInfo.InvariantCulture)));
    }
}
