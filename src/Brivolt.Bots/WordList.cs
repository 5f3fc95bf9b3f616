namespace Brivolt.Bots;

/// <summary>
/// The words a bot writes with, by part of speech: adjectives, plural nouns, verbs in the plural present ("Dogs
/// Dance") and adverbs. Every letter has words; X has the fewest. Nothing in here may hold a word the family room
/// refuses, even inside a longer word (a test reads every entry through the room's filter).
/// </summary>
internal static class WordList
{
    public static readonly string[] Adjectives = Split("""
        able agile amber ancient angry anxious artful awesome
        bold brave bright bouncy busy bumpy breezy brisk
        calm clever cosy curious cheerful chilly crispy cranky
        daring dizzy dusty dreamy dainty dapper dozy dramatic
        eager early easy electric elegant epic even exotic
        fancy fearless fluffy frosty funny fuzzy fierce friendly
        gentle giant glad gloomy golden grumpy gusty giddy
        happy hasty hairy humble hungry hollow handy honest
        icy idle itchy inky immense important innocent iron
        jolly jazzy jumpy juicy jagged jovial joyful jaunty
        keen kind kingly knotty kooky knobbly
        lazy lively lofty loud lucky lumpy lonely lavish
        merry mighty misty modest moody muddy magic mellow
        noble nervous nimble noisy nutty neat nifty normal
        odd old orange orderly outrageous oval open olive
        proud plucky polite purple puzzled playful peppy perky
        quick quiet quirky quaint queasy quizzical
        rapid rosy rowdy royal rusty rare rocky rubbery
        silly sleepy sneaky soggy sparkly speedy sunny swift
        tiny tired tidy tall timid tasty tender tricky
        upbeat unusual urban uneven upright useful unlucky ultra
        vast velvet vivid vain valiant violet vague vocal
        wacky warm weary wild windy wise witty wobbly
        xenial xeric xanthic
        young yellow yummy yawning youthful yappy yearly
        zany zealous zesty zippy zen
        """);

    public static readonly string[] Nouns = Split("""
        apples ants artists astronauts avocados acorns alpacas anchors
        badgers bananas bears bicycles bubbles buttons boats bakers
        cats cookies clowns carrots castles comets cupcakes camels
        dogs dragons ducks donuts dancers dolphins drums daisies
        eagles elephants elves engines eggs emus envelopes echoes
        frogs flamingos farmers feathers fireflies foxes forks fiddles
        goats giraffes geese ghosts guitars gardeners grapes gnomes
        hamsters hippos hats hedgehogs horses heroes honeybees harps
        iguanas igloos insects islands inventors icebergs imps ideas
        jellyfish jugglers jackets jaguars jars jesters jellybeans jets
        kangaroos kittens kites koalas kings knights kettles kayaks
        lions lemons llamas lamps lizards ladders lobsters lanterns
        monkeys muffins moons mice magicians mittens moose marbles
        newts noodles ninjas nurses nightingales nuts narwhals neighbours
        otters owls onions oranges oceans octopuses ogres oysters
        penguins pirates pickles pandas poets parrots pancakes puppets
        quails queens quilts quokkas questions quarters quartets quiches
        rabbits robots rockets raccoons radishes rainbows rivers rulers
        squirrels snails sailors socks spiders sandwiches seals stars
        turtles tigers tacos teapots trains trolls tubas toasters
        unicorns umbrellas uncles urchins ukuleles umpires utensils
        vultures violins vampires vegetables villagers volcanoes vans vikings
        walruses wizards wolves waffles whales windmills worms wagons
        xylophones xylophonists x-rays
        yaks yachts yodelers yams yogis yoyos yetis youngsters
        zebras zombies zucchinis zeppelins zookeepers zippers
        """);

    public static readonly string[] Verbs = Split("""
        admire adore applaud argue arrive ask avoid
        bake bounce build borrow bring bury blink bend
        catch chase climb cook count crawl cuddle chew
        dance dig dream drive drink draw dodge doodle
        eat enjoy escape explore echo examine enter erase
        find fly follow fix fetch float forget feed
        giggle grab greet grow guard gallop gather glide
        hug hunt hide hum hop help hold hurry
        imagine invent ignore iron inspect invite
        juggle jump join jog judge joke jingle
        kick knit knock keep know
        laugh leap lick lift like love launch lose
        munch march make mix mop meet mumble melt
        nibble nap nod need notice nudge name
        open order own observe obey offer organise orbit
        paint play push pull paddle peel pick ponder
        quack question quit quiz quote queue quiver quench
        run race read ride rescue roar roll rattle
        sing sail sneeze snore splash swim skip steal
        tickle throw tackle taste tease tumble trade twirl
        unwrap unpack upset use unlock uncover unite
        visit vacuum vanish value vote venture view
        wave wiggle wander whistle wash win wink wonder
        x-ray
        yell yawn yodel yank yearn yelp yield
        zoom zip zap zigzag
        """);

    public static readonly string[] Adverbs = Split("""
        angrily awkwardly anxiously always
        boldly bravely briskly busily
        calmly cheerfully carefully clumsily
        daily dearly dramatically
        eagerly easily elegantly everywhere
        fast fiercely freely
        gently gladly gracefully greedily
        happily honestly hungrily
        instantly intensely
        jovially joyfully jokingly
        kindly keenly
        loudly lazily lovingly
        merrily madly mostly
        neatly nervously noisily nightly
        often oddly openly
        politely proudly patiently
        quickly quietly quirkily
        rapidly rarely rudely
        slowly softly sadly silently
        tenderly tightly today
        usually uneasily
        vigorously
        wildly wisely warmly weekly
        yearly youthfully
        zealously zestfully
        """);

    private static string[] Split(string words) =>
        words.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
